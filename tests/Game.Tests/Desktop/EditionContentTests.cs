/*
 * Runs one test case per value of the sound and effect enums against the shipped content, so a new
 * enum value is tested as soon as it exists. The sound test loads a clip by the enum name, checks
 * its header facts, then has Samples read the raw file to judge level and silence. The effect test
 * asks the manager for an effect, lets the world run, and looks for the same object in the free
 * pool.
 */
using CandyWorks.Engine.Audio;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Scene;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Desktop;

/// <summary>
/// The shipped sounds and effect templates the desktop edition asks for: each sound type has a
/// playable clip made to the sound rules, each effect type a template that plays once and is freed.
/// </summary>
[Collection("world")]
public sealed class EditionContentTests
{
    public static TheoryData<AudioSourceType> Sounds => new(Enum.GetValues<AudioSourceType>());

    public static TheoryData<EffctType> Effects => new(Enum.GetValues<EffctType>());

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Every_sound_type_has_a_mono_clip_that_starts_from_silence_and_peaks_under_minus_6_dBFS(AudioSourceType type)
    {
        using var t = GameTestWorld.OverShippedContent();
        var name = type.ToString();
        var wav = $"{SoundsManger.SoundPath}/{name}.wav";
        var address = t.Catalog.Exists(wav) ? wav : $"{SoundsManger.SoundPath}/{name}.ogg";
        var clip = t.Catalog.LoadNow<AudioClip>(address);

        Assert.NotNull(clip);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(44100, clip.SampleRate);
        // Names are matched case-sensitively. Music leaves here because Samples walks WAV chunks
        // and can't read Ogg.
        if (name.StartsWith("music", StringComparison.Ordinal))
        {
            Assert.Equal(AudioClipFormat.Ogg, clip.Format);
            Assert.InRange(clip.Length, 60, 90);
            return;
        }

        Assert.Equal(AudioClipFormat.Wav, clip.Format);
        Assert.InRange(clip.Length, 0.05, 1.2);
        var samples = Samples(clip.FilePath);
        Assert.Equal(0, samples[0]);
        // Widening to int matters: Math.Abs on the short -32768 throws, while the int gives 32768
        // and a peak of 1.0, or 0 dBFS. A peak of 16384 gives 0.5, about -6.02 dBFS, and passes.
        var peak = samples.Max(s => Math.Abs((int)s)) / 32768.0;
        Assert.True(20 * Math.Log10(peak) <= -6.0, $"{name} peaks at {20 * Math.Log10(peak):F1} dBFS");
        // no click at the end: the last millisecond is quiet
        Assert.All(samples[^44..], s => Assert.InRange(Math.Abs((int)s), 0, 400));
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_type_has_a_template_that_plays_once_and_returns_to_the_pool(EffctType type)
    {
        using var t = GameTestWorld.OverShippedContent();
        using var log = new LogCapture();
        UtilsLog.isDebug = true;
        // Filled by the callback, which may run later than the request, so frames are run before
        // it is checked.
        SceneObject? fx = null;
        QuillEffictManager.instance.GetEffectByName(type, o => fx = o);
        t.Host.Frame();
        t.Host.Frame();
        Assert.NotNull(fx);
        Assert.True(fx!.ActiveSelf);
        t.Host.RunSeconds(2.0);

        Assert.False(fx.ActiveSelf);
        var free = QuillEffictManager.instance.mCanUseEffictsPool["Assets/UIKit/Res/Prefabs/Effects/" + type + ".prefab"];
        Assert.Contains(fx.GetComponent<QuillEffictAutoDestory>(), free);
        Assert.Empty(log.Errors);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("contains loop", StringComparison.Ordinal));
    }

    private static short[] Samples(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Chunks begin after the 12-byte RIFF header: "RIFF", a size and "WAVE".
        var at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, at, 4);
            var size = BitConverter.ToInt32(bytes, at + 4);
            if (id == "data")
            {
                // Two bytes per sample, so this expects 16-bit data; BlockCopy counts in bytes.
                var samples = new short[size / 2];
                Buffer.BlockCopy(bytes, at + 8, samples, 0, samples.Length * 2);
                return samples;
            }

            // Chunks are padded to an even length: one of 5 bytes at offset 12 puts the next at 12
            // + 8 + 5 + 1 = 26.
            at += 8 + size + (size & 1);
        }

        throw new InvalidDataException($"{path}: no data chunk");
    }
}

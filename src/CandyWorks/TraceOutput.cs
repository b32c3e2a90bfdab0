using System.Globalization;
using CandyWorks.DesktopEdition;
using CandyWorks.Engine;
using QuillBaseCore;

namespace CandyWorks;

/// <summary>
/// The <c>--trace</c> lines on standard output: <c>t=1.234 state GameChoose</c> for each game state
/// entered and <c>t=1.234 scene Assets/Scenes/Level1.scene</c> for each scene load request, the
/// time being game seconds; with the desktop edition also <c>t=… sound tap</c>, <c>t=… effect sparkle</c>
/// and <c>t=… coins 100</c> for what it asks of the sound manager, the effect manager and the coin
/// panel, <c>t=… guide choose</c> when a guide shows and <c>t=… result level=5 stars=3 coins=70</c>
/// at each result card. Standard output carries nothing else, so tools can read it line by line.
/// </summary>
internal sealed class TraceOutput : IDisposable
{
    private readonly World _world;
    private readonly Action<GameType> _onState;
    private readonly Action<string> _onScene;
    private readonly Action<AudioSourceType> _onSound;
    private readonly Action<EffctType> _onEffect;
    private readonly Action<long> _onCoins;
    private readonly Action<GuidePhase> _onGuide;
    private readonly Action<int, int, long> _onResult;

    public TraceOutput(World world)
    {
        _world = world;
        _onState = state => Write("state", state.ToString());
        _onScene = address => Write("scene", address);
        _onSound = sound => Write("sound", sound.ToString());
        _onEffect = effect => Write("effect", effect.ToString());
        _onCoins = amount => Write("coins", amount.ToString(CultureInfo.InvariantCulture));
        _onGuide = phase => Write("guide", phase.ToString());
        _onResult = (level, stars, coins) => Write("result", string.Create(CultureInfo.InvariantCulture, $"level={level} stars={stars} coins={coins}"));
        GameStateEvents.Entered += _onState;
        world.SceneLoadRequested += _onScene;
        EditionEvents.SoundRequested += _onSound;
        EditionEvents.EffectRequested += _onEffect;
        EditionEvents.CoinsCredited += _onCoins;
        EditionEvents.GuideShown += _onGuide;
        EditionEvents.ResultShown += _onResult;
    }

    public void Dispose()
    {
        GameStateEvents.Entered -= _onState;
        _world.SceneLoadRequested -= _onScene;
        EditionEvents.SoundRequested -= _onSound;
        EditionEvents.EffectRequested -= _onEffect;
        EditionEvents.CoinsCredited -= _onCoins;
        EditionEvents.GuideShown -= _onGuide;
        EditionEvents.ResultShown -= _onResult;
        Console.Out.Flush();
    }

    private void Write(string kind, string what) =>
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"t={_world.Clock.Time:F3} {kind} {what}"));
}

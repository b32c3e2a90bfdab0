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
/// panel. Standard output carries nothing else, so tools can read it line by line.
/// </summary>
internal sealed class TraceOutput : IDisposable
{
    private readonly World _world;
    private readonly Action<GameType> _onState;
    private readonly Action<string> _onScene;
    private readonly Action<AudioSourceType> _onSound;
    private readonly Action<EffctType> _onEffect;
    private readonly Action<long> _onCoins;

    public TraceOutput(World world)
    {
        _world = world;
        _onState = state => Write("state", state.ToString());
        _onScene = address => Write("scene", address);
        _onSound = sound => Write("sound", sound.ToString());
        _onEffect = effect => Write("effect", effect.ToString());
        _onCoins = amount => Write("coins", amount.ToString(CultureInfo.InvariantCulture));
        GameStateEvents.Entered += _onState;
        world.SceneLoadRequested += _onScene;
        EditionEvents.SoundRequested += _onSound;
        EditionEvents.EffectRequested += _onEffect;
        EditionEvents.CoinsCredited += _onCoins;
    }

    public void Dispose()
    {
        GameStateEvents.Entered -= _onState;
        _world.SceneLoadRequested -= _onScene;
        EditionEvents.SoundRequested -= _onSound;
        EditionEvents.EffectRequested -= _onEffect;
        EditionEvents.CoinsCredited -= _onCoins;
        Console.Out.Flush();
    }

    private void Write(string kind, string what) =>
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"t={_world.Clock.Time:F3} {kind} {what}"));
}

using System.Globalization;
using CandyWorks.Engine;
using QuillBaseCore;

namespace CandyWorks;

/// <summary>
/// The <c>--trace</c> lines on standard output: <c>t=1.234 state GameChoose</c> for each game state
/// entered and <c>t=1.234 scene Assets/Scenes/Level1.scene</c> for each scene load request, the
/// time being game seconds. Standard output carries nothing else, so tools can read it line by line.
/// </summary>
internal sealed class TraceOutput : IDisposable
{
    private readonly World _world;
    private readonly Action<GameType> _onState;
    private readonly Action<string> _onScene;

    public TraceOutput(World world)
    {
        _world = world;
        _onState = state => Write("state", state.ToString());
        _onScene = address => Write("scene", address);
        GameStateEvents.Entered += _onState;
        world.SceneLoadRequested += _onScene;
    }

    public void Dispose()
    {
        GameStateEvents.Entered -= _onState;
        _world.SceneLoadRequested -= _onScene;
        Console.Out.Flush();
    }

    private void Write(string kind, string what) =>
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"t={_world.Clock.Time:F3} {kind} {what}"));
}

using QuillBaseCore;

namespace Game.Tests.Support;

/// <summary>A level controller that records which phase starts were asked of it.</summary>
public sealed class RecordingLevel : LevelBase
{
    public List<string> Calls { get; } = [];

    public override void BeginCreat() => Calls.Add(nameof(BeginCreat));

    public override void BeginChoose() => Calls.Add(nameof(BeginChoose));

    public override void BeginChangeState() => Calls.Add(nameof(BeginChangeState));

    public override void BeginCut() => Calls.Add(nameof(BeginCut));
}

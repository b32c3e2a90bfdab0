using System.Numerics;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Levels;

/// <summary>
/// A small complete level written into a fixture catalogue: a camera looking down -Z at three pieces
/// (ids 1, 2, 9 at x = -2, 0, 2; 9 is a decoy) and slots for steps 0 (accepts 1) and 1 (accepts 2),
/// a short intro chain ("001" → event 0 → "tool" → event 3), two 0.5 s shaping clips, a knife over
/// a row of four slices at x = 0, 1, 2, 3 and a reveal. Parts can be varied through the options.
/// </summary>
public sealed class LevelFixture
{
    /// <summary>
    /// Used for both the table row and the scene's address, which have to agree; the root object
    /// inside the scene is named "L" instead.
    /// </summary>
    public const string Name = "LevelA";

    /// <summary>
    /// Moves the knife together with its start and end points, so the stroke stays vertical; 0 puts
    /// it over slice S0.
    /// </summary>
    public float KnifeX { get; set; }

    /// <summary>
    /// The knife's box spans KnifeX plus and minus half this width. The default covers -0.25 to
    /// 0.25 and stays clear of the slice centre at 1; a width of 2 at KnifeX 0.5 spans -0.5 to 1.5
    /// and takes in the centres of S0 and S1.
    /// </summary>
    public float KnifeWidth { get; set; } = 0.5f;

    /// <summary>
    /// When false, the scene has no Box object and so no LevelCutItemShow.
    /// </summary>
    public bool WithReveal { get; set; } = true;

    /// <summary>
    /// Adds Row2 three units below Row1, with its own LevelCutManager and slices at the same x
    /// positions.
    /// </summary>
    public bool SecondRow { get; set; }

    /// <summary>
    /// Becomes Slot1's mIdx; 0 puts both slots in the same step.
    /// </summary>
    public int SecondSlotStep { get; set; } = 1;

    /// <summary>
    /// A JSON array placed as it stands in gaizi.anim. The default event falls at 0.3, exactly the
    /// clip's length, so a changed time should be weighed against that length.
    /// </summary>
    public string RevealEvents { get; set; } = """[{ "time": 0.3, "method": "OnAnimatorEnded" }]""";

    /// <summary>Replaces text of the scene just before it is written (to break it on purpose).</summary>
    public Func<string, string> EditScene { get; set; } = s => s;

    /// <summary>
    /// Both events and tracks are inserted unquoted, so they must already be valid JSON arrays.
    /// </summary>
    public static string Clip(float length, string events = "[]", string tracks = "[]") =>
        $$"""{ "length": {{length}}, "tracks": {{tracks}}, "events": {{events}} }""";

    public void Write(GameTestWorld t)
    {
        // The shipped layer settings are copied because the scene names its layers: ChooseItem,
        // CutItem and CutFrom.
        t.WriteContent("Settings/Layers.json", File.ReadAllText(Path.Combine(RepositoryFolders.Content, "Settings/Layers.json")));
        t.WriteContent(GameTestWorld.TablesRoot + "Level.txt", $$"""[{"id": 1, "name": "{{Name}}"}]""");
        t.WriteContent(GameTestWorld.TablesRoot + "Money.txt", """[{"id": 1, "name": "a", "Value": 10, "Weight": 1}]""");
        const string a = "Anim/";
        // The ending events sit on the last moment of their 0.2 s clips, and the argument tells
        // the two intro clips apart: 0 here, 3 for the tool.
        t.WriteContent(a + "001.anim", Clip(0.2f, """[{ "time": 0.2, "method": "OnAnimationEnded", "argument": 0 }]"""));
        t.WriteContent(a + "tool.anim", Clip(0.2f, """[{ "time": 0.2, "method": "OnAnimationEnded", "argument": 3 }]"""));
        var move = """[{ "path": "", "property": "localPosition", "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 0.5, "value": [0, 0.5, 0] } ] }]""";
        t.WriteContent(a + "roll.anim", Clip(0.5f, tracks: move));
        t.WriteContent(a + "gaizi.anim", Clip(0.3f, RevealEvents));
        // Names its default state, unlike the other controllers, which only list theirs.
        t.WriteContent(a + "first.controller", """{ "defaultState": "001", "states": [ { "name": "001", "clip": "Anim/001.anim" } ] }""");
        t.WriteContent(a + "second.controller", """{ "states": [ { "name": "tool", "clip": "Anim/tool.anim" } ] }""");
        t.WriteContent(a + "roll.controller", """{ "states": [ { "name": "roll", "clip": "Anim/roll.anim" } ] }""");
        t.WriteContent(a + "box.controller", """{ "states": [ { "name": "idle", "clip": "Anim/roll.anim" }, { "name": "gaizi", "clip": "Anim/gaizi.anim" } ] }""");
        // EditScene gets the finished text with all options filled in, so a replacement must match
        // the expanded values and not the placeholders.
        t.WriteContent(GameTestWorld.LevelAddress(Name), EditScene(Scene()));
    }

    private static string Piece(string name, int id, float x) =>
        $$"""{ "name": "{{name}}", "layer": "ChooseItem", "position": [{{x}}, -1, 0], "components": [ { "type": "BoxCollider", "Size": 0.8 }, { "type": "LevelChooseItemObj", "mId": {{id}} } ] }""";

    private static string Slice(string name, float x, float y) =>
        $$"""{ "name": "{{name}}", "layer": "CutItem", "position": [{{x}}, {{y}}, 0], "components": [ { "type": "CapsuleCollider", "Radius": 0.3, "Height": 1, "isTrigger": true }, { "type": "PhysicsBody" }, { "type": "LevelCutItem" } ] }""";

    /// <summary>
    /// The manager lists its slices by full path, so a row works only as a direct child of Cut
    /// under this same name. The order of _currentItems follows x from 0 to 3.
    /// </summary>
    private static string Row(string name, float y) =>
        $$"""
        { "name": "{{name}}", "components": [ { "type": "LevelCutManager", "_currentItems": ["@L/Cut/{{name}}/S0", "@L/Cut/{{name}}/S1", "@L/Cut/{{name}}/S2", "@L/Cut/{{name}}/S3"] } ],
          "children": [ {{Slice("S0", 0, y)}}, {{Slice("S1", 1, y)}}, {{Slice("S2", 2, y)}}, {{Slice("S3", 3, y)}} ] }
        """;

    private string Scene()
    {
        var rows = SecondRow ? Row("Row1", 0) + "," + Row("Row2", -3) : Row("Row1", 0);
        // The leading comma belongs to the optional object: without a reveal, the rows end the
        // children list with no stray comma.
        var reveal = WithReveal
            ? """, { "name": "Box", "components": [ { "type": "Animator", "Controller": "Anim/box.controller" }, { "type": "LevelCutItemShow" } ] }"""
            : "";
        // With the $$ prefix single braces are plain JSON and only double braces are filled in.
        return $$"""
        { "objects": [ { "name": "L",
          "components": [ { "type": "LevelBase", "CutForce": [0, 0, 1], "CutTorque": [1, 0, 0], "mShowCamera": "@L/ShowCamera",
                            "mCreatParent": "@L/Creat", "mChooseParent": "@L/Choose", "mChangeStateParent": "@L/ChangeState", "mCutParent": "@L/Cut" } ],
          "children": [
            { "name": "Main Camera", "position": [0, 0, 10], "components": [ { "type": "Camera" } ] },
            { "name": "ShowCamera", "position": [0, 2, 6], "components": [ { "type": "VirtualCamera" } ] },
            { "name": "Creat", "components": [ { "type": "LevelCreat", "mBeginAnimator": "@L/Creat/Mould", "mSecondAnimator": "@L/Creat/Tray" } ],
              "children": [
                { "name": "Mould", "components": [ { "type": "Animator", "Controller": "Anim/first.controller" }, { "type": "LevelAnimatorBase" } ] },
                { "name": "Tray", "components": [ { "type": "Animator", "Controller": "Anim/second.controller" }, { "type": "LevelAnimatorBase" } ] } ] },
            { "name": "Choose", "children": [
                {{Piece("Red", 1, -2)}}, {{Piece("Green", 2, 0)}}, {{Piece("Decoy", 9, 2)}},
                { "name": "Slot0", "position": [-1, 2, 0], "rotation": [0, 90, 0], "components": [ { "type": "LevelChooseItemDes", "mIdx": 0, "mSuccessIds": [1] } ] },
                { "name": "Slot1", "position": [1, 2, 0], "components": [ { "type": "LevelChooseItemDes", "mIdx": {{SecondSlotStep}}, "mSuccessIds": [2] } ] } ] },
            { "name": "ChangeState", "components": [ { "type": "LevelChangeStateCtrl", "mUpSideDownAnimator": "@L/ChangeState/UpDown", "mLeftRightAnimator": "@L/ChangeState/LeftRight" } ],
              "children": [
                { "name": "UpDown", "components": [ { "type": "Animator", "Controller": "Anim/roll.controller" } ] },
                { "name": "LeftRight", "components": [ { "type": "Animator", "Controller": "Anim/roll.controller" } ] } ] },
            { "name": "Cut", "children": [
                { "name": "KnifeStart", "position": [{{KnifeX}}, 1.5, 0] },
                { "name": "KnifeEnd", "position": [{{KnifeX}}, 0, 0] },
                { "name": "Knife", "layer": "CutFrom", "position": [{{KnifeX}}, 1.5, 0],
                  "components": [ { "type": "BoxCollider", "Size": [{{KnifeWidth}}, 0.2, 1], "isTrigger": true },
                                  { "type": "LevelCutKnief", "mStarPos": "@L/Cut/KnifeStart", "mEndPos": "@L/Cut/KnifeEnd", "mAnimationTime": 0.3 } ] },
                {{rows}} {{reveal}} ] }
          ] } ] }
        """;
    }

    /// <summary>Writes the fixture, starts the managers and loads the level; returns its controller (in the intro).</summary>
    public static LevelBase Load(GameTestWorld t, LevelFixture? fixture = null)
    {
        (fixture ?? new LevelFixture()).Write(t);
        // Runs after the files are written and before the managers start. The level is read only
        // after the state change and one further frame, and a level still missing then throws here
        // rather than failing later in a test.
        GameBoot.Prepare(t.World);
        t.StartManagers();
        GameManager.Instance.SetGameState(GameType.None, true);
        t.Host.Frame();
        return GameManager.Instance.mCurrentLevel ?? throw new InvalidOperationException("the level did not load");
    }

    /// <summary>Runs until the state is <paramref name="state"/>; fails after <paramref name="seconds"/>.</summary>
    public static void RunUntil(GameTestWorld t, GameType state, double seconds = 10)
    {
        // Counts 60 frames to the second, so the default 10 seconds allows 600 frames; the cast
        // drops any fraction, and 0.01 seconds gives none.
        var frames = (int)(seconds * 60);
        // The message is put together after the run has ended, so it names the state the game
        // stopped in.
        Assert.True(t.Host.RunUntil(() => GameManager.Instance.currentGameType == state, frames), $"state {state} not reached; at {GameManager.Instance.currentGameType}");
    }

    /// <summary>
    /// The path starts below the level's root, for example "Choose/Red" or "Cut/Row1/S0", and a
    /// wrong one throws with the path in the message.
    /// </summary>
    public static SceneObject Find(LevelBase level, string path) =>
        level.Transform.Find(path)?.SceneObject ?? throw new InvalidOperationException($"no '{path}'");

    public static Vector2 ScreenOf(GameTestWorld t, SceneObject o)
    {
        var camera = t.World.FindSystem<RenderRegistry>()!.MainCamera!;
        // Projects with the platform's own screen size, so the result can be passed straight to
        // Tap. The object's origin is used, not the centre of its collider.
        var (screen, inFront) = camera.WorldToScreenPoint(o.Transform.Position, t.Platform.ScreenWidth, t.Platform.ScreenHeight);
        // A point behind the camera has no usable screen position, so the test stops before
        // tapping there.
        Assert.True(inFront);
        return screen;
    }

    /// <summary>One tap of finger 0: down for a frame, then up for a frame.</summary>
    public static void Tap(GameTestWorld t, Vector2 point, int finger = 0)
    {
        t.Platform.Press(finger, point);
        // The press needs a frame of its own; otherwise press and release would both come before
        // the same frame. The frame after the release lets the game handle it before the caller
        // checks the outcome.
        t.Host.Frame();
        t.Platform.Release(finger);
        t.Host.Frame();
    }
}

using System.Globalization;
using static CandyWorks.LevelDesigns.LevelGeometry;
using N = CandyWorks.LevelDesigns.DesignNumber;

namespace CandyWorks.LevelDesigns;

/// <summary>A place the builder reports for <c>make-level --check</c>: a point, or a span from <see cref="A"/> to <see cref="B"/>.</summary>
public sealed record LevelCheck(string Label, N[] A, N[]? B);

/// <summary>
/// What <see cref="LevelBuilder.Build"/> makes of a design: the text of every file of the level by
/// its content address (the scene first, then its clips and controllers), nothing written yet.
/// </summary>
public sealed class BuiltLevel
{
    public required string Scene { get; init; }

    /// <summary>The scene's content address.</summary>
    public required string SceneAddress { get; init; }

    /// <summary>Every file of the level: content address and text, the scene first.</summary>
    public required IReadOnlyList<KeyValuePair<string, string>> Files { get; init; }

    /// <summary>Where the mould, the bars, the rows, the knife and the reveal land (for <c>--check</c>).</summary>
    public required IReadOnlyList<LevelCheck> Checks { get; init; }

    /// <summary>One line on the show camera's distance and where the tray's top falls in its shot.</summary>
    public required string ShowNote { get; init; }
}

/// <summary>
/// Makes a level from its design, in memory: the scene, the intro, shaping and reveal clips and
/// their controllers. Every layer is one choose step: a slot in the mould and (by default) one bar
/// in the tray with the layer's id. The same layers build the pale hints in the mould, the rolled
/// log of the shaping phase and the picture on every cut slice, so changing a colour or a shape in
/// the design changes it everywhere. The same design always gives the same text, to the byte. Each
/// phase is built in its own file beside this one (LevelBuilder.Mould.cs, .Shaping.cs, .Cut.cs).
/// </summary>
public sealed partial class LevelBuilder
{
    public const string SceneFolder = "Assets/UIKit/Res/Prefabs/Scenes/Levels";
    public const string AnimationFolder = "Assets/UIKit/Res/Animations";
    public const string TableAddress = "Assets/UIKit/Res/JsonText/Level.txt";

    private readonly LevelDesign design;
    private readonly string name;
    private readonly string anim;
    private readonly List<KeyValuePair<string, string>> files = [];
    private readonly List<LevelCheck> checks = [];
    private N picW, picH, picCx, picCy;
    private N[] mouldOrigin = [];
    private N[] trayOrigin = [];
    private N[] rot = [];
    private (N W, N H) traySize;
    private string showNote = string.Empty;

    private readonly CancellationToken cancel;

    private LevelBuilder(LevelDesign design, CancellationToken cancel)
    {
        this.design = design;
        this.cancel = cancel;
        name = design.Scene;
        anim = $"{AnimationFolder}/{name}";
    }

    /// <summary>
    /// The level's files made from <paramref name="design"/>; <paramref name="header"/> is the scene's comment
    /// line after its summary line. <paramref name="cancel"/> stops the build between its phases and files
    /// (an <see cref="OperationCanceledException"/>), for a build made ahead on a worker.
    /// </summary>
    public static BuiltLevel Build(LevelDesign design, string? header = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(design);
        var builder = new LevelBuilder(design, cancel);
        var scene = builder.BuildScene();
        cancel.ThrowIfCancellationRequested();
        var top = string.Create(CultureInfo.InvariantCulture,
            $"// {builder.name}: {design.Picture}, {design.Layers.Count} steps, rows [{string.Join(", ", design.Rows)}].\n");
        var second = header ?? $"// Made by `CandyWorks make-level` from tools/levels/designs/{design.File}; change the design and make it again.";
        var address = $"{SceneFolder}/{builder.name}.scene";
        var all = new List<KeyValuePair<string, string>> { new(address, LevelWriter.Write(scene, top + second + "\n")) };
        all.AddRange(builder.files);
        return new BuiltLevel
        {
            Scene = builder.name,
            SceneAddress = address,
            Files = all,
            Checks = builder.checks,
            ShowNote = builder.showNote,
        };
    }

    /// <summary>
    /// The level table's text: one row <c>{"id": N, "name": "Scene"}</c> a line, in the order given.
    /// </summary>
    public static string TableText(IEnumerable<(long Id, string Scene)> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var lines = rows.Select(r => "  " + LevelValue.ToLine(new LevelObject().Add("id", r.Id).Add("name", r.Scene))).ToList();
        return "[\n" + string.Join(",\n", lines) + "\n]\n";
    }

    private string Ref(string path) => $"@{name}/{path}";

    private void AddFile(string address, LevelValue value)
    {
        cancel.ThrowIfCancellationRequested();
        files.Add(new(address, LevelWriter.Write(value)));
    }

    // A phase of the scene is done: stop here when the build is no longer wanted.
    private LevelObject Step(LevelObject phase)
    {
        cancel.ThrowIfCancellationRequested();
        return phase;
    }

    // -- placement ----------------------------------------------------------------------------

    private void Layout()
    {
        var (x0, x1, y0, y1) = PictureExtent();
        (picW, picH) = (x1 - x0, y1 - y0);
        (picCx, picCy) = ((x0 + x1) / 2, (y0 + y1) / 2);
        // the mould: a camera-facing panel in the upper middle of the screen
        mouldOrigin = ViewPoint(10.2, 1.75);
        // the tray: a camera-facing panel in the lower third
        trayOrigin = ViewPoint(13.2, -3.0);
        rot = [CameraPitch, 0.0, 0.0];
    }

    // -- whole scene --------------------------------------------------------------------------

    private LevelObject BuildScene()
    {
        Layout();
        var root = Obj(name, components:
        [
            Comp("LevelBase").Add("CutForce", CutForce).Add("CutTorque", CutTorque)
                .Add("mShowCamera", Ref("Choose/ShowCamera")).Add("mCreatParent", Ref("Creat")).Add("mChooseParent", Ref("Choose"))
                .Add("mChangeStateParent", Ref("Shape")).Add("mCutParent", Ref("Cut")),
        ], children:
        [
            Obj("Main Camera", position: CameraPosition, rotation: [CameraPitch, 0, 0], components:
            [
                Comp("Camera").Add("Main", true).Add("FieldOfView", FieldOfView).Add("Background", design.BackdropTop)
                    .Add("BackgroundBottom", design.BackdropBottom),
            ]),
            Obj("Sun", position: [0, 10, 6], rotation: [-68, -24, 0], components:
                [Comp("DirectionalLight").Add("Color", "#FFE4C4").Add("Intensity", 0.66).Add("Ambient", "#6E6472")]),
            // a floor well below the floating mould and tray panels that only catches a slice that
            // misses the board; it is not drawn, so the camera's pastel gradient is the backdrop
            Obj("Counter", position: [0, CounterTop - 0.25, -3.0], layer: "Scene",
                components: [Comp("BoxCollider").Add("Size", new N[] { 30, 0.5, 30 })]),
            Step(Intro()),
            Step(Choose()),
            Step(Shaping()),
            Step(Cut()),
        ]);
        return new LevelObject().Add("objects", new List<LevelValue> { root });
    }
}

using CandyWorks.Engine.Content;
using System.Numerics;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Scene;

namespace CandyWorks.Engine.Rendering;

/// <summary>Primitive shapes a <see cref="MeshRenderer"/> can build for itself.</summary>
public enum MeshShape
{
    /// <summary>No built shape: the mesh is assigned in code (combined meshes, custom outlines).</summary>
    Custom,
    Box,
    Sphere,
    Cylinder,

    /// <summary>A capsule along Y: diameter Size.X, full height Size.Y.</summary>
    Capsule,

    /// <summary>A cone along Y: base diameter Size.X, height Size.Y, tip up.</summary>
    Cone,

    /// <summary>A torus around Y: outer diameter Size.X, tube thickness Size.Y.</summary>
    Torus,

    /// <summary>An extruded 2D outline (<see cref="MeshRenderer.Outline"/>) in the XY plane, <see cref="MeshRenderer.Depth"/> deep along Z.</summary>
    Outline,
}

/// <summary>The 2D outline a <see cref="MeshShape.Outline"/> renderer extrudes.</summary>
public enum OutlineKind
{
    /// <summary>A disc of diameter Size.X (an ellipse when Size.Y differs).</summary>
    Circle,

    /// <summary>A star of <see cref="MeshRenderer.StarPoints"/> tips, notches at <see cref="MeshRenderer.InnerRatio"/>.</summary>
    Star,

    /// <summary>A heart Size.X wide.</summary>
    Heart,

    /// <summary>A flower of <see cref="MeshRenderer.Petals"/> petals, notches at <see cref="MeshRenderer.InnerRatio"/>.</summary>
    Flower,

    /// <summary>A Size.X × Size.Y rectangle with corners of <see cref="MeshRenderer.CornerRadius"/>.</summary>
    RoundedRectangle,

    /// <summary>A Size.X square with corners of <see cref="MeshRenderer.CornerRadius"/>.</summary>
    RoundedSquare,

    /// <summary>The designer's own <see cref="MeshRenderer.OutlinePoints"/>, scaled by Size.X and Size.Y.</summary>
    Points,
}

/// <summary>
/// Draws a mesh with a lit material at its object's transform. The mesh is either built from
/// <see cref="Shape"/> and <see cref="Size"/> (a box of that size; a sphere of diameter Size.X; a
/// cylinder or capsule of diameter Size.X and height Size.Y; a cone of base diameter Size.X and
/// height Size.Y; a torus of outer diameter Size.X and tube thickness Size.Y; an extruded outline
/// Size.X × Size.Y across and <see cref="Depth"/> deep) or assigned through <see cref="Mesh"/>.
/// Built shapes are made on first use; call <see cref="RebuildShape"/> after changing the fields.
/// </summary>
public class MeshRenderer : Component
{
    public MeshShape Shape = MeshShape.Box;
    [Bounded(0, 10_000)]
    public Vector3 Size = Vector3.One;
    [Bounded(3, 256)]
    public int Segments = 24;
    public Color Color = Color.White;

    /// <summary>Specular highlight strength, 0 (matte) to 1 (glossy).</summary>
    [Bounded(0, 1)]
    public float Gloss = 0.5f;

    /// <summary>Renderers with a higher order draw later (over transparent ones with a lower order).</summary>
    public int SortingOrder;

    /// <summary>Which outline a <see cref="MeshShape.Outline"/> shape extrudes.</summary>
    public OutlineKind Outline = OutlineKind.Circle;

    /// <summary>Extrusion depth of an outline along local Z (world units, 0 or more).</summary>
    [Bounded(0, 10_000)]
    public float Depth = 1f;

    /// <summary>Vertex colour of an outline's front and back faces (tinted by <see cref="Color"/>).</summary>
    public Color CapColor = Color.White;

    /// <summary>Vertex colour of an outline's side walls (tinted by <see cref="Color"/>).</summary>
    public Color SideColor = Color.White;

    /// <summary>Tips of a star outline (2 or more).</summary>
    [Bounded(2, 256)]
    public int StarPoints = 5;

    /// <summary>Petals of a flower outline (2 or more).</summary>
    [Bounded(2, 256)]
    public int Petals = 5;

    /// <summary>Notch radius of a star or flower as a fraction of its outer radius (0..1).</summary>
    [Bounded(0, 1)]
    public float InnerRatio = 0.5f;

    /// <summary>
    /// Corner rounding in world units: the corner radius of a rounded rectangle or square, and for
    /// the other outline kinds an optional rounding of every corner (0 = sharp).
    /// </summary>
    [Bounded(0, 10_000)]
    public float CornerRadius;

    /// <summary>Points of a <see cref="OutlineKind.Points"/> outline (either direction, concave allowed, at least 3).</summary>
    [Bounded(-10_000, 10_000)]
    public Vector2[] OutlinePoints = [];

    private Mesh? _mesh;

    /// <summary>The mesh drawn; built from the shape on first use unless assigned.</summary>
    public Mesh? Mesh
    {
        get => _mesh ??= BuildShape();
        set => _mesh = value;
    }

    /// <summary>Rebuilds the mesh from <see cref="Shape"/> after the shape fields changed.</summary>
    public void RebuildShape() => _mesh = BuildShape();

    /// <remarks>
    /// Renderers whose shape fields are equal share one built mesh (see <see cref="ShapeMeshes"/>):
    /// treat a built mesh as read-only, and assign a mesh of this renderer's own to edit one.
    /// </remarks>
    protected virtual Mesh? BuildShape() =>
        Shape is MeshShape.Custom || (Shape is MeshShape.Outline && Outline is OutlineKind.Points)
            ? BuildUnshared()
            : ShapeMeshes.GetOrBuild(SharedKey(), this, static r => r.BuildUnshared());

    // What the built shape reads, the rest left at defaults; a designer's point outline is not
    // shared (its points would have to be compared too).
    private ShapeKey SharedKey() => Shape switch
    {
        MeshShape.Box => new ShapeKey(Shape, Size, 0, default, 0f, default, default, 0, 0, 0f, 0f),
        MeshShape.Sphere => new ShapeKey(Shape, new Vector3(Size.X, 0f, 0f), Segments, default, 0f, default, default, 0, 0, 0f, 0f),
        MeshShape.Outline => new ShapeKey(Shape, new Vector3(Size.X, Size.Y, 0f), Segments, Outline, Depth, CapColor, SideColor, StarPoints, Petals, InnerRatio, CornerRadius),
        _ => new ShapeKey(Shape, new Vector3(Size.X, Size.Y, 0f), Segments, default, 0f, default, default, 0, 0, 0f, 0f),
    };

    private Mesh? BuildUnshared() => Shape switch
    {
        MeshShape.Box => MeshBuilder.Box(Size),
        MeshShape.Sphere => MeshBuilder.Sphere(Size.X / 2f, Segments),
        MeshShape.Cylinder => MeshBuilder.Cylinder(Size.X / 2f, Size.Y, Segments),
        MeshShape.Capsule => MeshBuilder.Capsule(Size.X / 2f, Size.Y, Segments),
        MeshShape.Cone => MeshBuilder.Cone(Size.X / 2f, Size.Y, Segments),
        MeshShape.Torus => MeshBuilder.Torus((Size.X - Size.Y) / 2f, Size.Y / 2f, Segments, Math.Max(Segments / 2, 3)),
        MeshShape.Outline => BuildOutline(),
        _ => null,
    };

    /// <summary>The 2D outline the current outline fields describe, in local units (before extrusion).</summary>
    public Vector2[] BuildOutlinePoints()
    {
        var segments = Math.Max(Segments, 8);
        Vector2[] points = Outline switch
        {
            OutlineKind.Circle => Outlines.Circle(0.5f, segments),
            OutlineKind.Star => Outlines.Star(StarPoints, 0.5f, InnerRatio),
            OutlineKind.Heart => Outlines.Heart(1f, segments * 2),
            OutlineKind.Flower => Outlines.Flower(Petals, 0.5f, InnerRatio, Math.Max(segments / 2, 4)),
            OutlineKind.RoundedRectangle => Outlines.RoundedRectangle(Size.X, Size.Y, CornerRadius, Math.Max(segments / 4, 2)),
            OutlineKind.RoundedSquare => Outlines.RoundedSquare(Size.X, CornerRadius, Math.Max(segments / 4, 2)),
            _ => (Vector2[])OutlinePoints.Clone(),
        };

        if (Outline is OutlineKind.RoundedRectangle or OutlineKind.RoundedSquare)
        {
            return points;
        }

        var scale = new Vector2(Size.X, Size.Y);
        for (var i = 0; i < points.Length; i++)
        {
            points[i] *= scale;
        }

        return CornerRadius > 0f ? Outlines.RoundCorners(points, CornerRadius, Math.Max(segments / 4, 2)) : points;
    }

    private Mesh? BuildOutline()
    {
        var points = BuildOutlinePoints();
        if (points.Length < 3)
        {
            EngineLog.Warning($"{this}: the outline has fewer than 3 points; nothing is drawn.");
            return null;
        }

        var b = new MeshBuilder();
        b.AppendPrism(points, MathF.Max(Depth, 0f), CapColor, SideColor);
        return b.VertexCount == 0 ? null : b.Build($"Outline {Outline}");
    }
}

/// <summary>A perspective camera. It looks along its local -Z axis with +Y up.</summary>
public class Camera : Component
{
    /// <summary>The main camera draws the scene; the first active main camera wins.</summary>
    public bool Main = true;

    /// <summary>Vertical field of view in degrees.</summary>
    [Bounded(1, 179)]
    public float FieldOfView = 45f;

    [Bounded(0.001, 10_000)]
    public float Near = 0.1f;
    [Bounded(0.01, 1_000_000)]
    public float Far = 200f;
    public Color Background = new(0.98f, 0.90f, 0.93f);

    /// <summary>Second background colour for a vertical gradient (bottom); equal to <see cref="Background"/> for a flat fill.</summary>
    public Color BackgroundBottom = new(0.93f, 0.85f, 0.95f);

    /// <summary>The pose the host draws from: the object's own, or a virtual camera's blend.</summary>
    public Vector3 ViewPosition { get; set; }

    public Quaternion ViewRotation { get; set; } = Quaternion.Identity;

    public float ViewFieldOfView { get; set; } = 45f;

    /// <summary>The direction the camera looks in world space.</summary>
    public Vector3 ViewDirection => Vector3.Transform(-Vector3.UnitZ, ViewRotation);

    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateLookAt(ViewPosition, ViewPosition + ViewDirection, Vector3.Transform(Axes.Up, ViewRotation));

    /// <remarks>
    /// Values the projection cannot take (a field of view outside 1..179 degrees, a far plane not
    /// beyond the near one, a screen without size) are clamped here, so that no frame fails on them.
    /// </remarks>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        var fov = float.IsFinite(ViewFieldOfView) ? Math.Clamp(ViewFieldOfView, 1f, 179f) : 45f;
        var near = float.IsFinite(Near) ? Math.Clamp(Near, 1e-4f, 1e6f) : 0.1f;
        var far = float.IsFinite(Far) && Far > near ? Far : near * 1000f;
        var ratio = float.IsFinite(aspect) && aspect > 0f ? aspect : 1f;
        return Matrix4x4.CreatePerspectiveFieldOfView(fov * EulerAngles.DegToRad, ratio, near, far);
    }

    /// <summary>Takes the pose from the transform (a virtual camera may override it later in the frame).</summary>
    public void ResetViewToTransform()
    {
        ViewPosition = Transform.Position;
        ViewRotation = Transform.Rotation;
        ViewFieldOfView = FieldOfView;
    }

    /// <summary>
    /// The world-space ray through a screen point (pixels, origin bottom-left, y up) of a screen of
    /// the given size; direction normalised.
    /// </summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen, int width, int height)
    {
        var ndcX = (2f * screen.X / width) - 1f;
        var ndcY = (2f * screen.Y / height) - 1f;
        var tan = MathF.Tan(ViewFieldOfView * EulerAngles.DegToRad / 2f);
        var aspect = (float)width / height;
        var local = new Vector3(ndcX * tan * aspect, ndcY * tan, -1f);
        var dir = Vector3.Normalize(Vector3.Transform(local, ViewRotation));
        return (ViewPosition, dir);
    }

    /// <summary>The screen point (pixels, bottom-left origin) of a world point, and whether it lies in front.</summary>
    public (Vector2 Screen, bool InFront) WorldToScreenPoint(Vector3 world, int width, int height)
    {
        var view = ViewMatrix;
        var p = Vector3.Transform(world, view);
        if (p.Z >= 0)
        {
            return (Vector2.Zero, false);
        }

        var proj = ProjectionMatrix((float)width / height);
        var clip = Vector4.Transform(new Vector4(p, 1f), proj);
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return (new Vector2((ndc.X + 1f) * 0.5f * width, (ndc.Y + 1f) * 0.5f * height), true);
    }

    protected internal override void OnEnabled()
    {
        ResetViewToTransform();
    }
}

/// <summary>The scene's key light: a directional light shining along its object's -Z axis.</summary>
public class DirectionalLight : Component
{
    public Color Color = new(1f, 0.96f, 0.9f);
    [Bounded(0, 100)]
    public float Intensity = 1f;

    /// <summary>Light that reaches every surface regardless of direction.</summary>
    public Color Ambient = new(0.42f, 0.40f, 0.46f);

    public Vector3 Direction => Vector3.Transform(-Vector3.UnitZ, Transform.Rotation);
}

/// <summary>Keeps the active renderers, cameras and lights of a world so the host can draw without searching.</summary>
public sealed class RenderRegistry : WorldSystem
{
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<DirectionalLight> _lights = [];

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<DirectionalLight> Lights => _lights;

    /// <summary>The first active main camera, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (var i = 0; i < _cameras.Count; i++)
            {
                if (_cameras[i].Main)
                {
                    return _cameras[i];
                }
            }

            return null;
        }
    }

    /// <summary>
    /// The world ray from the main camera (its drawn pose) through a screen point (pixels, origin
    /// bottom-left, y up) of the platform's screen, for the physics queries that take rays. False when
    /// there is no main camera or the screen has no size.
    /// </summary>
    public bool TryGetScreenRay(Vector2 screenPoint, out Vector3 origin, out Vector3 direction)
    {
        origin = default;
        direction = default;
        var camera = MainCamera;
        var width = World.Platform.ScreenWidth;
        var height = World.Platform.ScreenHeight;
        if (camera is null || width <= 0 || height <= 0)
        {
            return false;
        }

        (origin, direction) = camera.ScreenPointToRay(screenPoint, width, height);
        return true;
    }

    public DirectionalLight? KeyLight => _lights.Count > 0 ? _lights[0] : null;

    /// <summary>Raised in the before-draw stage after cameras took their transforms' poses (virtual cameras hook here).</summary>
    public event Action<Camera>? ResolvingMainCamera;

    /// <summary>Raised right after <see cref="ResolvingMainCamera"/>, with the main camera's final pose for this frame (small view effects hook here).</summary>
    public event Action<Camera>? MainCameraResolved;

    protected internal override void OnBeforeDraw()
    {
        for (var i = 0; i < _cameras.Count; i++)
        {
            _cameras[i].ResetViewToTransform();
        }

        if (MainCamera is { } main)
        {
            ResolvingMainCamera?.Invoke(main);
            MainCameraResolved?.Invoke(main);
        }
    }

    protected internal override void OnComponentActivated(Component component)
    {
        switch (component)
        {
            case MeshRenderer r:
                _renderers.Add(r);
                break;
            case Camera c:
                _cameras.Add(c);
                break;
            case DirectionalLight l:
                _lights.Add(l);
                break;
        }
    }

    protected internal override void OnComponentDeactivated(Component component)
    {
        switch (component)
        {
            case MeshRenderer r:
                _renderers.Remove(r);
                break;
            case Camera c:
                _cameras.Remove(c);
                break;
            case DirectionalLight l:
                _lights.Remove(l);
                break;
        }
    }
}

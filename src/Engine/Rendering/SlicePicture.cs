using System.Numerics;
using CandyWorks.Engine.Mathematics;

namespace CandyWorks.Engine.Rendering;

/// <summary>
/// Builds a candy slice whose faces show a picture: coloured outline prisms stacked back to front
/// into one mesh (a round log, then five petal discs, then a centre disc makes a flower slice).
/// Each layer is extruded a little deeper than the one before (<see cref="LayerLift"/> on each
/// face), so later layers show on both faces without fighting the earlier ones for the same depth.
/// The slice lies in the XY plane and faces +Z and -Z, like <see cref="MeshBuilder.Prism"/>.
/// </summary>
public sealed class SlicePicture
{
    private readonly MeshBuilder _builder = new();

    /// <param name="depth">Thickness of the first (background) layer, in world units.</param>
    /// <param name="layerLift">How far each later layer stands out of the one before, on each face (world units, 0 or more).</param>
    public SlicePicture(float depth, float layerLift = 0.002f)
    {
        Depth = MathF.Max(depth, 0f);
        LayerLift = MathF.Max(layerLift, 0f);
    }

    public float Depth { get; }

    public float LayerLift { get; }

    public int LayerCount { get; private set; }

    /// <summary>
    /// Adds the next layer on top: <paramref name="outline"/> scaled, turned counter-clockwise by
    /// <paramref name="rotationDegrees"/> and moved to <paramref name="offset"/> on the face. The side
    /// walls take <paramref name="sideColor"/>, or the cap colour when it is null.
    /// </summary>
    public SlicePicture AddLayer(IReadOnlyList<Vector2> outline, Color capColor, Color? sideColor = null,
        Vector2 offset = default, float scale = 1f, float rotationDegrees = 0f)
    {
        var depth = Depth + (2f * LayerLift * LayerCount);
        _builder.AppendPrism(outline, depth, capColor, sideColor ?? capColor, new Vector3(offset, 0f), scale, rotationDegrees);
        LayerCount++;
        return this;
    }

    /// <summary>
    /// Adds <paramref name="count"/> copies of an outline evenly around the centre at
    /// <paramref name="distance"/>, the first straight up, each turned to face outwards.
    /// </summary>
    public SlicePicture AddRing(IReadOnlyList<Vector2> outline, int count, float distance, Color capColor,
        Color? sideColor = null, float scale = 1f, float startDegrees = 0f)
    {
        var depth = Depth + (2f * LayerLift * LayerCount);
        for (var i = 0; i < count; i++)
        {
            var degrees = startDegrees + (i * 360f / count);
            var a = (degrees + 90f) * EulerAngles.DegToRad;
            var at = new Vector2(MathF.Cos(a), MathF.Sin(a)) * distance;
            _builder.AppendPrism(outline, depth, capColor, sideColor ?? capColor, new Vector3(at, 0f), scale, degrees);
        }

        LayerCount++;
        return this;
    }

    /// <summary>The combined slice mesh (throws <see cref="ArgumentException"/> past 65,535 vertices).</summary>
    public Mesh Build(string name = "Slice") => _builder.Build(name);
}

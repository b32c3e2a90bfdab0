using static CandyWorks.LevelDesigns.LevelGeometry;
using N = CandyWorks.LevelDesigns.DesignNumber;

namespace CandyWorks.LevelDesigns;

/// <summary>The level builder's building blocks: scene objects, renderers, the picture on a slice, clips and controllers.</summary>
public sealed partial class LevelBuilder
{
    // -- scene objects ----------------------------------------------------------------------

    private static LevelObject Obj(string name, N[]? position = null, N[]? rotation = null, LevelValue? scale = null, string? layer = null,
        List<LevelValue>? components = null, List<LevelValue>? children = null)
    {
        var o = new LevelObject().Add("name", name);
        if (position is not null)
        {
            o.Add("position", R3(position));
        }

        if (rotation is not null)
        {
            o.Add("rotation", R3(rotation));
        }

        if (scale is not null)
        {
            o.Add("scale", scale);
        }

        if (layer is not null)
        {
            o.Add("layer", layer);
        }

        if (components is { Count: > 0 })
        {
            o.Add("components", components);
        }

        if (children is { Count: > 0 })
        {
            o.Add("children", children);
        }

        return o;
    }

    private static LevelObject Comp(string type) => new LevelObject().Add("type", type);

    private static LevelObject Box(N[] size, string colour, N? gloss = null) =>
        Comp("MeshRenderer").Add("Shape", "Box").Add("Size", R3(size)).Add("Color", colour).Add("Gloss", gloss ?? 0.35);

    private static LevelObject Capsule(LevelValue size, string colour, N gloss) =>
        Comp("MeshRenderer").Add("Shape", "Capsule").Add("Size", size).Add("Color", colour).Add("Gloss", gloss);

    private static LevelObject OutlineRenderer(DesignLayer layer, N depth, N? scale = null, string? cap = null, string? side = null,
        N? gloss = null, bool mirror = false)
    {
        var s = scale ?? 1.0;
        var r = Comp("MeshRenderer").Add("Shape", "Outline").Add("Outline", layer.Outline)
            .Add("Size", R3([layer.Width * s, layer.Height * s, 1.0]))
            .Add("Depth", depth.Round(4))
            .Add("CapColor", cap ?? layer.Colour)
            .Add("SideColor", side ?? layer.Side)
            .Add("Gloss", gloss ?? 0.75)
            .Add("Segments", 40);
        if (layer.Petals is { } petals)
        {
            r.Add("Petals", petals);
        }

        if (layer.StarPoints is { } points)
        {
            r.Add("StarPoints", points);
        }

        if (layer.InnerRatio is { } inner)
        {
            r.Add("InnerRatio", inner);
        }

        if (layer.CornerRadius is { } corner)
        {
            r.Add("CornerRadius", (corner * s).Round(4));
        }

        if (layer.Outline == "Points")
        {
            var list = new List<LevelValue>();
            foreach (var p in layer.Points)
            {
                list.Add(new[] { p.X.Round(4), (mirror ? -p.Y : p.Y).Round(4) });
            }

            r.Add("OutlinePoints", list);
        }

        return r;
    }

    /// <summary>Whether the layer's outline is the same mirrored left to right (every engine outline but Points is).</summary>
    private static bool Symmetric(DesignLayer layer) => layer.Outline != "Points";

    /// <summary>The whole picture as stacked outline prisms (each later layer a little deeper), centred at 0.</summary>
    private List<LevelValue> PictureStack(N depth, N lift, N scale, N? gloss = null)
    {
        var result = new List<LevelValue>();
        for (var i = 0; i < design.Layers.Count; i++)
        {
            var layer = design.Layers[i];
            result.Add(Obj(layer.Name, position: [layer.AtX * scale, layer.AtY * scale, 0.0], rotation: [0, 0, layer.Turn],
                components: [OutlineRenderer(layer, depth + (2 * lift * i), scale, gloss: gloss ?? 0.75)]));
        }

        return result;
    }

    /// <summary>
    /// A cut slice: the picture on its front half and, on its back half, the picture turned upside
    /// down. A slice tips forward as it falls (its back face ends up on top with the picture's top
    /// towards the player), so the flipped back reads the right way up from the camera, while the
    /// front reads the right way up in the standing row. For a left-right symmetric outline turning
    /// a layer upside down is a half turn of it with the turn mirrored; a Points outline gets its
    /// points mirrored top to bottom and its turn reversed.
    /// </summary>
    private List<LevelValue> SlicePicture(N thickness, N lift, N scale)
    {
        var result = new List<LevelValue>();
        var half = thickness / 2;
        var centreY = PictureExtent().Y0 + PictureExtent().Y1;
        centreY /= 2;
        for (var i = 0; i < design.Layers.Count; i++)
        {
            var layer = design.Layers[i];
            var d = half + (lift * i);
            result.Add(Obj("F" + layer.Name, position: [layer.AtX * scale, layer.AtY * scale, d / 2], rotation: [0, 0, layer.Turn],
                components: [OutlineRenderer(layer, d, scale)]));
            N[] backAt = [layer.AtX * scale, ((2 * centreY) - layer.AtY) * scale, -d / 2];
            result.Add(Symmetric(layer)
                ? Obj("B" + layer.Name, position: backAt, rotation: [0, 0, 180 - layer.Turn], components: [OutlineRenderer(layer, d, scale)])
                : Obj("B" + layer.Name, position: backAt, rotation: [0, 0, -layer.Turn], components: [OutlineRenderer(layer, d, scale, mirror: true)]));
        }

        return result;
    }

    private (N X0, N X1, N Y0, N Y1) PictureExtent()
    {
        var xs = new List<N>();
        var ys = new List<N>();
        foreach (var layer in design.Layers)
        {
            xs.Add(layer.AtX - (layer.Width / 2));
            xs.Add(layer.AtX + (layer.Width / 2));
            ys.Add(layer.AtY - (layer.Height / 2));
            ys.Add(layer.AtY + (layer.Height / 2));
        }

        return (MinOf(xs), MaxOf(xs), MinOf(ys), MaxOf(ys));
    }

    private static N MinOf(IEnumerable<N> values) => values.Aggregate(N.Min);

    private static N MaxOf(IEnumerable<N> values) => values.Aggregate(N.Max);

    private static N SumOf(IEnumerable<N> values)
    {
        N sum = 0;
        foreach (var v in values)
        {
            sum += v;
        }

        return sum;
    }

    // -- clips --------------------------------------------------------------------------------

    private static LevelObject Track(string path, string property, IEnumerable<(N Time, N[] Value)> keys, string curve = "smooth")
    {
        var list = new List<LevelValue>();
        foreach (var (t, v) in keys)
        {
            list.Add(new LevelObject().Add("time", t.Round(4)).Add("value", R3(v)));
        }

        return new LevelObject().Add("path", path).Add("property", property).Add("curve", curve).Add("keys", list);
    }

    private static LevelObject Clip(N length, List<LevelValue> tracks, params (N Time, string Method, int Argument)[] events)
    {
        var list = new List<LevelValue>();
        foreach (var (t, m, a) in events)
        {
            list.Add(new LevelObject().Add("time", t.Round(4)).Add("method", m).Add("argument", a));
        }

        return new LevelObject().Add("length", length.Round(4)).Add("tracks", tracks).Add("events", list);
    }

    private static LevelObject Controller(params (string Name, string Clip)[] states)
    {
        var list = new List<LevelValue>();
        foreach (var (n, c) in states)
        {
            list.Add(new LevelObject().Add("name", n).Add("clip", c).Add("speed", 1).Add("loop", false));
        }

        return new LevelObject().Add("defaultState", states[0].Name).Add("states", list);
    }
}

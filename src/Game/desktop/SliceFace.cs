using System.Numerics;
using CandyWorks.Engine;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.Storage;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// The face of the candy a level made, drawn from the level itself: the outlines and cap colours of
/// the parts of one of its cut slices, seen along the slice's own axis, painted back to front into a
/// small picture for the result card. Whatever the reveal shows (an open or a closed box), this is
/// the candy.
/// </summary>
internal static class SliceFace
{
    public const int Size = 192;

    /// <summary>One part of a face: its outline in picture units (0..1, rows down) and its colour.</summary>
    internal readonly record struct Layer(Vector2[] Points, Color Color, float Order);

    /// <summary>The face of <paramref name="level"/>'s first slice, or null when the level has no slice with an outlined part.</summary>
    public static Texture? Draw(LevelBase level) => Draw(level.SceneObject);

    /// <summary>The face of the first slice under <paramref name="root"/> (a level, also one built but never started).</summary>
    public static Texture? Draw(SceneObject root) => Collect(root) is { } layers ? ToTexture(Paint(layers)) : null;

    /// <summary>The face of the slice under <paramref name="slice"/>: every outlined part below it, in the slice's own frame.</summary>
    public static Texture? Draw(Transform slice) => Collect(slice) is { } layers ? ToTexture(Paint(layers)) : null;

    /// <summary>The parts of the first slice under <paramref name="root"/>, ready to paint (on any thread), or null.</summary>
    public static List<Layer>? Collect(SceneObject root)
    {
        var slices = new List<LevelCutItem>();
        root.CollectInDescendants(typeof(LevelCutItem), true, slices);
        return slices.Count == 0 ? null : Collect(slices[0].Transform);
    }

    /// <summary>
    /// The parts of the first slice of the level scene at <paramref name="address"/> under the content
    /// folder <paramref name="root"/>, built in a catalogue and a world of its own under a hidden
    /// object (nothing of it starts) and let go again: work for any thread, so the game's frames do
    /// not carry the reading and building of a level for its face. Null when the scene cannot be
    /// built or has no outlined slice.
    /// </summary>
    /// <param name="root">The content folder.</param>
    /// <param name="address">The level scene's address.</param>
    /// <param name="made">A made candy whose files that catalogue holds in memory (its scene at <paramref name="address"/>), or null for a shipped level.</param>
    public static List<Layer>? ReadApart(string root, string address, MadeCandy? made = null)
    {
        var content = new ContentCatalog(root);
        if (made is not null)
        {
            content.AddInMemory(made.Level.Files);
        }

        using var world = new WorldBuilder(new HeadlessPlatform(), content)
            .WithApp(new AppInfo(Path.GetTempPath(), "slice face", PlatformKind.Headless))
            .AddComponentTypes(typeof(LevelBase).Assembly)
            .Build();
        // the level's objects name their layers: the table is read as the game reads it
        LayerSettings.Load(content, world.Layers);
        var holder = new SceneObject("(face holder)", world);
        holder.SetActive(false);
        var built = content.LoadNow<SceneTemplate>(address)?.Instantiate(world, holder.Transform);
        return built is null ? null : Collect(built);
    }

    /// <summary>
    /// The picture of <paramref name="layers"/>, painted only when something first reads its pixels
    /// (the window's first draw of it; headless, nothing does). With <paramref name="startNow"/> a
    /// worker thread starts painting at once, so that the first draw, seconds later, finds it done.
    /// </summary>
    public static Texture Deferred(List<Layer> layers, bool startNow, string name = "slice face")
    {
        var painting = startNow ? Task.Run(() => Paint(layers)) : null;
#pragma warning disable RS0030 // read when first drawn, seconds after the worker started: done by then
        return Texture.Deferred(Size, Size, () => painting is null ? Paint(layers) : painting.GetAwaiter().GetResult(), name);
#pragma warning restore RS0030
    }

    /// <summary>The picture of <paramref name="pixels"/> (RGBA, <see cref="Size"/> square), made where the renderer lives.</summary>
    public static Texture ToTexture(byte[] pixels, string name = "slice face") => new(Size, Size, pixels, name);

    /// <summary>The parts of the slice under <paramref name="slice"/>, in picture units, back to front; null when none is outlined.</summary>
    public static List<Layer>? Collect(Transform slice)
    {
        var renderers = new List<MeshRenderer>();
        slice.SceneObject.CollectInDescendants(typeof(MeshRenderer), true, renderers);
        if (!Matrix4x4.Invert(slice.LocalToWorld, out var toSlice))
        {
            return null;
        }

        var layers = new List<Layer>();
        var facing = 0f;
        foreach (var r in renderers)
        {
            if (r.Shape != MeshShape.Outline)
            {
                continue;
            }

            // only the face the first part is on: a slice's back face is its front again, turned round
            var side = (r.Transform.LocalToWorld * toSlice).M43;
            if (facing == 0f)
            {
                facing = MathF.Sign(side);
            }
            else if (side * facing < 0f)
            {
                continue;
            }

            var outline = r.BuildOutlinePoints();
            if (outline.Length < 3)
            {
                continue;
            }

            var toFace = r.Transform.LocalToWorld * toSlice;
            var points = new Vector2[outline.Length];
            for (var i = 0; i < outline.Length; i++)
            {
                var p = Vector3.Transform(new Vector3(outline[i], 0f), toFace);
                points[i] = new Vector2(p.X, -p.Y); // picture rows go down
            }

            // Deeper parts stand out of the face further: they are painted later, over the shallower ones.
            layers.Add(new Layer(points, r.CapColor, r.Depth));
        }

        if (layers.Count == 0)
        {
            return null;
        }

        layers.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var l in layers)
        {
            foreach (var p in l.Points)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }

        var extent = MathF.Max(max.X - min.X, max.Y - min.Y);
        if (extent <= 1e-5f)
        {
            return null;
        }

        var scale = 0.9f / extent;
        var centre = (min + max) / 2f;
        foreach (var l in layers)
        {
            for (var i = 0; i < l.Points.Length; i++)
            {
                l.Points[i] = ((l.Points[i] - centre) * scale) + new Vector2(0.5f);
            }
        }

        return layers;
    }

    /// <summary>Paints <paramref name="layers"/> into RGBA pixels; touches nothing of the world, so it may run on a worker thread.</summary>
    public static byte[] Paint(List<Layer> layers)
    {
        var pixels = new byte[Size * Size * 4];
        var edge = 1.2f / Size;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var p = new Vector2((x + 0.5f) / Size, (y + 0.5f) / Size);
                float r = 0, g = 0, b = 0, a = 0;
                foreach (var l in layers)
                {
                    var d = EditionShapes.Polygon(p, l.Points);
                    var cover = Math.Clamp(0.5f - (d / edge), 0f, 1f);
                    if (cover <= 0f)
                    {
                        continue;
                    }

                    // "over": the later layer on top
                    var ca = cover * l.Color.A;
                    r = (l.Color.R * ca) + (r * (1f - ca));
                    g = (l.Color.G * ca) + (g * (1f - ca));
                    b = (l.Color.B * ca) + (b * (1f - ca));
                    a = ca + (a * (1f - ca));
                }

                var i = ((y * Size) + x) * 4;
                if (a > 0f)
                {
                    pixels[i] = ToByte(r / a);
                    pixels[i + 1] = ToByte(g / a);
                    pixels[i + 2] = ToByte(b / a);
                    pixels[i + 3] = ToByte(a);
                }
            }
        }

        return pixels;
    }

    /// <summary>The same shape in one flat colour (a candy not yet made), painted in place.</summary>
    public static void ToSilhouette(byte[] pixels, Color color)
    {
        var r = ToByte(color.R);
        var g = ToByte(color.G);
        var b = ToByte(color.B);
        for (var i = 0; i + 3 < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = (byte)(pixels[i + 3] * color.A);
        }
    }

    private static byte ToByte(float v) => (byte)((Math.Clamp(v, 0f, 1f) * 255f) + 0.5f);
}

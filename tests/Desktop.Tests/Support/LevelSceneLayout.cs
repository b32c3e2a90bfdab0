using System.Numerics;
using System.Text.Json;

namespace Desktop.Tests.Support;

/// <summary>
/// Where a shipped level's tray bars appear in the window, worked out from the level's scene file and
/// the main camera's projection — the way a player finds them by looking, without asking the game.
/// </summary>
public sealed class LevelSceneLayout
{
    private readonly Dictionary<string, (JsonElement Element, Matrix4x4 World)> _objects = new(StringComparer.Ordinal);

    private LevelSceneLayout(JsonElement root)
    {
        Walk(root, "", Matrix4x4.Identity);
    }

    /// <summary>Steps in order: for each slot (by its step number) the piece ids it accepts.</summary>
    public List<int[]> Steps { get; } = [];

    /// <summary>Every tray bar: its path in the scene, its id and its centre in world space.</summary>
    public List<(string Path, int Id, Vector3 Centre)> Bars { get; } = [];

    /// <summary>The main camera's world matrix and vertical field of view in degrees.</summary>
    public (Matrix4x4 World, float FieldOfView) Camera { get; private set; }

    public static LevelSceneLayout Read(string sceneFile)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(sceneFile), new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        var layout = new LevelSceneLayout(doc.RootElement.GetProperty("objects")[0].Clone());
        layout.Finish();
        return layout;
    }

    /// <summary>
    /// Pixel (x from the left, y from the top) of a world point in a picture of the given size, with
    /// the camera's vertical field of view and the picture's aspect ratio.
    /// </summary>
    public Vector2 ToScreen(Vector3 world, int width, int height)
    {
        Matrix4x4.Invert(Camera.World, out var toCamera);
        var p = Vector3.Transform(world, toCamera); // camera looks along its -Z
        var t = MathF.Tan(Camera.FieldOfView * MathF.PI / 360f);
        var ndcY = p.Y / (-p.Z * t);
        var ndcX = p.X / (-p.Z * t * width / height);
        return new Vector2((ndcX + 1) / 2 * width, (1 - ndcY) / 2 * height);
    }

    private void Walk(JsonElement o, string parentPath, Matrix4x4 parentWorld)
    {
        var name = o.GetProperty("name").GetString()!;
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var world = LocalMatrix(o) * parentWorld;
        _objects[path] = (o, world);
        if (o.TryGetProperty("children", out var children))
        {
            foreach (var c in children.EnumerateArray())
            {
                Walk(c, path, world);
            }
        }
    }

    private void Finish()
    {
        var slots = new SortedDictionary<int, int[]>();
        foreach (var (path, (element, world)) in _objects)
        {
            if (!element.TryGetProperty("components", out var components))
            {
                continue;
            }

            foreach (var c in components.EnumerateArray())
            {
                switch (c.GetProperty("type").GetString())
                {
                    case "Camera" when c.TryGetProperty("Main", out var main) && main.GetBoolean():
                        Camera = (world, c.TryGetProperty("FieldOfView", out var fov) ? fov.GetSingle() : 60f);
                        break;
                    case "LevelChooseItemObj":
                        Bars.Add((path, c.GetProperty("mId").GetInt32(), world.Translation));
                        break;
                    case "LevelChooseItemDes":
                        slots[c.GetProperty("mIdx").GetInt32()] = [.. c.GetProperty("mSuccessIds").EnumerateArray().Select(e => e.GetInt32())];
                        break;
                }
            }
        }

        Steps.AddRange(slots.Values);
    }

    private static Matrix4x4 LocalMatrix(JsonElement o)
    {
        var position = Read3(o, "position", Vector3.Zero);
        var euler = Read3(o, "rotation", Vector3.Zero) * (MathF.PI / 180f);
        var scale = o.TryGetProperty("scale", out var s) && s.ValueKind == JsonValueKind.Number
            ? new Vector3(s.GetSingle())
            : Read3(o, "scale", Vector3.One);
        // Euler angles turn about Z first, then X, then Y.
        var rotation = Matrix4x4.CreateRotationZ(euler.Z) * Matrix4x4.CreateRotationX(euler.X) * Matrix4x4.CreateRotationY(euler.Y);
        return Matrix4x4.CreateScale(scale) * rotation * Matrix4x4.CreateTranslation(position);
    }

    private static Vector3 Read3(JsonElement o, string name, Vector3 fallback)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array)
        {
            return fallback;
        }

        return new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle());
    }
}

using System.Globalization;
using System.Text.Json;
using CandyWorks.Engine.Content;

namespace CandyWorks.LevelDesigns;

/// <summary>
/// Reads a design file's text into a checked <see cref="LevelDesign"/>. Every mistake is one
/// <see cref="LevelDesignException"/> line naming the file, the entry (<c>layers 'Petals'</c>,
/// <c>cut</c>) and the key, with the range it must keep.
/// </summary>
public static class LevelDesignReader
{
    public const double MinSize = 0.2;
    public const double MaxSize = 2.4;
    public const double MaxAt = 1.5;
    public const double MaxTurn = 360;
    public const int MaxPieces = 4;
    public const int MaxLayers = 10;
    public const int MaxRows = 3;
    public const int MinSlices = 3;
    public const int MaxSlices = 8;
    public const double MaxYaw = 25;
    public const double MinSliceScale = 0.2;
    public const double MaxSliceScale = 0.6;
    public const double MinLand = 0.2;
    public const double MaxLand = 3.4;
    public const int MaxOutlinePoints = 256;
    public const double MinRoll = 1.5;
    public const double MaxRoll = 3.5;

    private static readonly string[] DesignKeys = ["scene", "picture", "backdrop", "mould", "layers", "extras", "decoys", "cut", "reveal", "roll"];
    private static readonly string[] RequiredKeys = ["scene", "picture", "backdrop", "mould", "layers", "decoys", "cut", "reveal"];
    private static readonly string[] LayerKeys = ["name", "id", "accept", "outline", "size", "at", "turn", "colour", "side", "pieces",
        "Petals", "StarPoints", "InnerRatio", "CornerRadius", "points"];
    private static readonly string[] MouldKeys = ["shape", "colour"];
    private static readonly string[] CutKeys = ["rows", "slice_scale", "board", "yaw", "knife", "land"];
    private static readonly string[] RevealKeys = ["style", "lid", "ribbon"];

    /// <summary>Reads the design file at <paramref name="path"/> (the one file read of the design model).</summary>
    public static LevelDesign ReadFile(string path)
    {
        string text;
        var name = Path.GetFileName(path);
        try
        {
            text = System.IO.File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new LevelDesignException($"{name}: cannot be read: {e.Message}", e);
        }

        return Read(name, text);
    }

    /// <summary>Reads a design from its text; <paramref name="file"/> is the name error lines give it.</summary>
    public static LevelDesign Read(string file, string text)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, ContentJson.DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new LevelDesignException($"{file}: not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})", e);
        }

        using (doc)
        {
            return new Reader(file).Design(doc.RootElement);
        }
    }

    /// <summary>The level number of a design file named <c>NN-picture.json</c>, or null.</summary>
    public static long? PlaceOf(string file)
    {
        var dash = file.IndexOf('-', StringComparison.Ordinal);
        return dash > 0 && long.TryParse(file.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : null;
    }

    private sealed class Reader(string file)
    {
        public LevelDesign Design(JsonElement raw)
        {
            Need(raw.ValueKind == JsonValueKind.Object, "", "a design is one JSON object");
            var keys = Keys(raw, DesignKeys, "");
            foreach (var key in RequiredKeys)
            {
                Need(keys.ContainsKey(key), "", $"missing '{key}'");
            }

            var scene = Text(keys["scene"], "", "scene");
            Need(IsPlainName(scene), "", $"'scene' must be a plain name such as Level4, not {Show(scene)}");
            var picture = Text(keys["picture"], "", "picture");
            Need(picture.Length is > 0 and <= 80 && !picture.Any(char.IsControl), "", "'picture' must be a short name on one line");
            var backdrop = keys["backdrop"];
            Need(backdrop.ValueKind == JsonValueKind.Array && backdrop.GetArrayLength() == 2, "", "'backdrop' is [top, bottom] as #RRGGBB");
            var top = Colour(backdrop[0], "", "backdrop");
            var bottom = Colour(backdrop[1], "", "backdrop");

            var mould = Section(keys["mould"], "mould", MouldKeys);
            var cut = Section(keys["cut"], "cut", CutKeys);
            var reveal = Section(keys["reveal"], "reveal", RevealKeys);
            Need(mould.ContainsKey("colour"), "mould", "missing 'colour'");
            Need(cut.ContainsKey("rows"), "cut", "missing 'rows'");
            Need(cut.ContainsKey("board"), "cut", "missing 'board'");
            Need(reveal.ContainsKey("lid"), "reveal", "missing 'lid'");
            Need(reveal.ContainsKey("ribbon"), "reveal", "missing 'ribbon'");

            var rowsElement = cut["rows"];
            Need(rowsElement.ValueKind == JsonValueKind.Array && rowsElement.GetArrayLength() is >= 1 and <= MaxRows, "cut",
                $"'rows' is a list of one to {MaxRows} rows of {MinSlices} to {MaxSlices} slices, like [6, 6]");
            var rows = new List<int>();
            foreach (var row in rowsElement.EnumerateArray())
            {
                var n = Number(row, "cut", "rows");
                Need(n.IsWhole && n.Whole is >= MinSlices and <= MaxSlices, "cut", $"'rows': each row has {MinSlices} to {MaxSlices} slices, not {n}");
                rows.Add((int)n.Whole);
            }

            var layersElement = keys["layers"];
            Need(layersElement.ValueKind == JsonValueKind.Array && layersElement.GetArrayLength() is >= 1 and <= MaxLayers, "",
                $"'layers' is a list of one to {MaxLayers} layers");
            var layers = Group(layersElement, "layers");
            var extras = keys.TryGetValue("extras", out var extrasElement) ? Group(extrasElement, "extras") : [];
            var decoys = Group(keys["decoys"], "decoys");

            var ids = new HashSet<long>();
            foreach (var layer in layers.Concat(extras))
            {
                ids.Add(layer.Id);
            }

            foreach (var decoy in decoys)
            {
                Need(layers.All(l => !l.Accept.Contains(decoy.Id)), $"decoys '{decoy.Name}'", $"'id' {decoy.Id} is one a slot accepts: a decoy must be refused by every slot");
            }

            foreach (var layer in layers)
            {
                Need(layer.Accept.Any(ids.Contains), $"layers '{layer.Name}'", "no bar has an id its 'accept' takes");
            }

            DesignNumber landFar = 3.1, landNear = 0.6;
            if (cut.TryGetValue("land", out var land))
            {
                Need(land.ValueKind == JsonValueKind.Array && land.GetArrayLength() == 2, "cut", $"'land' is [far, near], each from {MinLand} to {MaxLand}");
                landFar = Ranged(land[0], "cut", "land", MinLand, MaxLand);
                landNear = Ranged(land[1], "cut", "land", MinLand, MaxLand);
            }

            return new LevelDesign
            {
                File = file,
                Place = PlaceOf(file),
                Scene = scene,
                Picture = picture,
                BackdropTop = top,
                BackdropBottom = bottom,
                MouldColour = Colour(mould["colour"], "mould", "colour"),
                Mould = mould.TryGetValue("shape", out var shape)
                    ? Choice(shape, "mould", "shape", [("square", MouldShape.Square), ("round", MouldShape.Round), ("picture", MouldShape.Picture)])
                    : MouldShape.Square,
                Layers = layers,
                Extras = extras,
                Decoys = decoys,
                Rows = rows,
                SliceScale = cut.TryGetValue("slice_scale", out var scale) ? Ranged(scale, "cut", "slice_scale", MinSliceScale, MaxSliceScale) : 0.4,
                Board = Colour(cut["board"], "cut", "board"),
                Yaw = cut.TryGetValue("yaw", out var yaw) ? Ranged(yaw, "cut", "yaw", -MaxYaw, MaxYaw) : 0,
                Knife = cut.TryGetValue("knife", out var knife)
                    ? Choice(knife, "cut", "knife", [("right", KnifeSide.Right), ("left", KnifeSide.Left)])
                    : KnifeSide.Right,
                Roll = keys.TryGetValue("roll", out var roll) ? Ranged(roll, "", "roll", MinRoll, MaxRoll) : 2.0,
                LandFar = landFar,
                LandNear = landNear,
                Reveal = reveal.TryGetValue("style", out var style)
                    ? Choice(style, "reveal", "style", [("close", RevealStyle.Close), ("lift", RevealStyle.Lift)])
                    : RevealStyle.Close,
                Lid = Colour(reveal["lid"], "reveal", "lid"),
                Ribbon = Colour(reveal["ribbon"], "reveal", "ribbon"),
            };
        }

        private List<DesignLayer> Group(JsonElement element, string group)
        {
            Need(element.ValueKind == JsonValueKind.Array, "", $"'{group}' is a list of layers");
            var result = new List<DesignLayer>();
            var index = 0;
            foreach (var entry in element.EnumerateArray())
            {
                result.Add(Layer(entry, group, index++));
            }

            return result;
        }

        private DesignLayer Layer(JsonElement raw, string group, int index)
        {
            var where = $"{group}[{index}]";
            Need(raw.ValueKind == JsonValueKind.Object, where, "a layer is one JSON object");
            if (raw.TryGetProperty("name", out var nameElement) && nameElement.ValueKind == JsonValueKind.String)
            {
                where = $"{group} '{nameElement.GetString()}'";
            }

            var keys = Keys(raw, LayerKeys, where);
            foreach (var key in (string[])["name", "id", "outline", "size", "colour"])
            {
                Need(keys.ContainsKey(key), where, $"missing '{key}'");
            }

            var name = Text(keys["name"], where, "name");
            Need(IsPlainName(name), where, $"'name' must be a plain name such as InnerPetals, not {Show(name)}");
            var id = Whole(keys["id"], where, "id");
            var accept = new List<long>();
            if (keys.TryGetValue("accept", out var acceptElement))
            {
                Need(acceptElement.ValueKind == JsonValueKind.Array && acceptElement.GetArrayLength() > 0, where, "'accept' is a list of piece ids, like [2, 6]");
                foreach (var a in acceptElement.EnumerateArray())
                {
                    accept.Add(Whole(a, where, "accept"));
                }
            }
            else
            {
                accept.Add(id);
            }

            var size = keys["size"];
            Need(size.ValueKind == JsonValueKind.Array && size.GetArrayLength() == 2, where, $"'size' is [w, h], each from {MinSize} to {MaxSize}");
            var width = Ranged(size[0], where, "size", MinSize, MaxSize);
            var height = Ranged(size[1], where, "size", MinSize, MaxSize);
            DesignNumber atX = 0, atY = 0;
            if (keys.TryGetValue("at", out var at))
            {
                Need(at.ValueKind == JsonValueKind.Array && at.GetArrayLength() == 2, where, $"'at' is [x, y], each from {-MaxAt} to {MaxAt}");
                atX = Ranged(at[0], where, "at", -MaxAt, MaxAt);
                atY = Ranged(at[1], where, "at", -MaxAt, MaxAt);
            }

            var turn = keys.TryGetValue("turn", out var turnElement) ? Ranged(turnElement, where, "turn", -MaxTurn, MaxTurn) : 0;
            var colour = Colour(keys["colour"], where, "colour");
            var side = keys.TryGetValue("side", out var sideElement) ? Colour(sideElement, where, "side") : colour;
            var pieces = keys.TryGetValue("pieces", out var piecesElement) ? Whole(piecesElement, where, "pieces") : 1;
            Need(pieces is >= 1 and <= MaxPieces, where, $"'pieces' from 1 to {MaxPieces}, not {pieces}");

            var outline = Text(keys["outline"], where, "outline");
            IReadOnlyList<OutlinePoint> points = [];
            if (DesignOutlines.Draw(outline) is { } drawn)
            {
                points = drawn;
                outline = "Points";
            }
            else if (outline == "Points")
            {
                Need(keys.TryGetValue("points", out var pointsElement) && pointsElement.ValueKind == JsonValueKind.Array
                     && pointsElement.GetArrayLength() is >= 3 and <= MaxOutlinePoints, where,
                    $"a Points outline needs 'points': 3 to {MaxOutlinePoints} points [x, y] in the box -0.5 to 0.5");
                var list = new List<OutlinePoint>();
                foreach (var p in pointsElement.EnumerateArray())
                {
                    Need(p.ValueKind == JsonValueKind.Array && p.GetArrayLength() == 2, where, "'points': each point is [x, y]");
                    list.Add(new OutlinePoint(Ranged(p[0], where, "points", -0.5, 0.5), Ranged(p[1], where, "points", -0.5, 0.5)));
                }

                points = list;
            }
            else
            {
                Need(DesignOutlines.Engine.Contains(outline), where,
                    $"'outline' must be one of {string.Join(", ", DesignOutlines.Engine.Concat(DesignOutlines.Drawn))}, not {Show(outline)}");
            }

            DesignNumber? Optional(string key, double min, double max, bool whole)
            {
                if (!keys.TryGetValue(key, out var e))
                {
                    return null;
                }

                var n = Ranged(e, where, key, min, max);
                Need(!whole || n.IsWhole, where, $"'{key}' must be a whole number, not {n}");
                return n;
            }

            return new DesignLayer
            {
                Name = name,
                Id = id,
                Accept = accept,
                Outline = outline,
                Points = points,
                Petals = Optional("Petals", 2, 24, whole: true),
                StarPoints = Optional("StarPoints", 2, 24, whole: true),
                InnerRatio = Optional("InnerRatio", 0, 1, whole: false),
                CornerRadius = Optional("CornerRadius", 0, MaxSize / 2, whole: false),
                Width = width,
                Height = height,
                AtX = atX,
                AtY = atY,
                Turn = turn,
                Colour = colour,
                Side = side,
                Pieces = (int)pieces,
            };
        }

        private Dictionary<string, JsonElement> Section(JsonElement element, string where, string[] allowed)
        {
            Need(element.ValueKind == JsonValueKind.Object, "", $"'{where}' is an object with {string.Join(", ", allowed)}");
            return Keys(element, allowed, where);
        }

        private Dictionary<string, JsonElement> Keys(JsonElement element, string[] allowed, string where)
        {
            var keys = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in element.EnumerateObject())
            {
                Need(allowed.Contains(p.Name), where, $"unknown key {Show(p.Name)} (it takes {string.Join(", ", allowed)})");
                Need(keys.TryAdd(p.Name, p.Value), where, $"'{p.Name}' is given twice");
            }

            return keys;
        }

        private string Text(JsonElement e, string where, string key)
        {
            Need(e.ValueKind == JsonValueKind.String, where, $"'{key}' must be a text");
            return e.GetString()!;
        }

        private string Colour(JsonElement e, string where, string key)
        {
            var ok = e.ValueKind == JsonValueKind.String && e.GetString() is { Length: 7 } s && s[0] == '#' && s.Skip(1).All(char.IsAsciiHexDigit);
            Need(ok, where, $"'{key}' must be a #RRGGBB colour, not {e.GetRawText()}");
            return e.GetString()!;
        }

        private T Choice<T>(JsonElement e, string where, string key, (string Name, T Value)[] choices)
        {
            foreach (var (name, value) in choices)
            {
                if (e.ValueKind == JsonValueKind.String && e.GetString() == name)
                {
                    return value;
                }
            }

            throw Fail(where, $"'{key}' must be one of {string.Join(", ", choices.Select(c => c.Name))}, not {e.GetRawText()}");
        }

        /// <summary>A number as written: digits only make a whole number, a point or an exponent a fractional one.</summary>
        private DesignNumber Number(JsonElement e, string where, string key)
        {
            Need(e.ValueKind == JsonValueKind.Number, where, $"'{key}' must be a number, not {e.GetRawText()}");
            var raw = e.GetRawText();
            if (raw.AsSpan().IndexOfAny('.', 'e', 'E') >= 0)
            {
                var d = double.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture);
                Need(double.IsFinite(d), where, $"'{key}' is out of range: {raw}");
                return d;
            }

            Need(long.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n), where, $"'{key}' is out of range: {raw}");
            return n;
        }

        private long Whole(JsonElement e, string where, string key)
        {
            var n = Number(e, where, key);
            Need(n.IsWhole && Math.Abs(n.Whole) <= 1_000_000, where, $"'{key}' must be a whole number, not {e.GetRawText()}");
            return n.Whole;
        }

        private DesignNumber Ranged(JsonElement e, string where, string key, double min, double max)
        {
            var n = Number(e, where, key);
            Need(n.D >= min && n.D <= max, where, string.Create(CultureInfo.InvariantCulture, $"'{key}' must be from {min} to {max}, not {e.GetRawText()}"));
            return n;
        }

        private void Need(bool ok, string where, string what)
        {
            if (!ok)
            {
                throw Fail(where, what);
            }
        }

        private LevelDesignException Fail(string where, string what) =>
            new(where.Length == 0 ? $"{file}: {what}" : $"{file}: {where}: {what}");

        private static string Show(string value) => value.Length <= 40 ? $"'{value}'" : $"'{value[..40]}...'";

        private static bool IsPlainName(string name) =>
            name.Length is > 0 and <= 64 && (char.IsAsciiLetter(name[0]) || name[0] == '_') && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
    }
}

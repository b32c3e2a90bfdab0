/*
 * Turns JSON into a design in stages, where the first mistake stops the work. ReadFile loads
 * bytes, Decode makes them strict UTF-8 text, and Read parses that text and hands the root element
 * to a Reader, which holds only the file name for messages. Reader.Design walks the object top
 * down through Section, Group and Layer. These fetch values with small typed getters, and the
 * getters report through Need and Fail. Once single values are in range, Design checks ids between
 * the lists, then fills the result, which holds no reference to the parsed document.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using CandyWorks.Engine.Diagnostics;

namespace CandyWorks.LevelDesigns;

/// <summary>
/// Reads a design file's text into a checked <see cref="LevelDesign"/>. Every mistake is one
/// <see cref="LevelDesignException"/> line naming the file, the entry (<c>layers 'Petals'</c>,
/// <c>cut</c>) and the key, with the range it must keep.
/// </summary>
public static class LevelDesignReader
{
    /// <summary>
    /// Bounds both numbers of a layer's 'size', width and height alike; MaxSize also sets the
    /// CornerRadius limit, which is half of it.
    /// </summary>
    public const double MinSize = 0.2;
    public const double MaxSize = 2.4;
    /// <summary>
    /// Used on both sides of zero: 'at' takes -1.5 to 1.5 on each axis. MaxTurn and MaxYaw are
    /// mirrored in the same way.
    /// </summary>
    public const double MaxAt = 1.5;
    public const double MaxTurn = 360;
    public const int MaxPieces = 4;
    public const int MaxLayers = 10;
    public const int MaxRows = 3;
    /// <summary>
    /// Counts slices in one row, not in the whole cut, so with MaxRows a design has from 3 slices
    /// (one row of 3) to 24 (three rows of 8).
    /// </summary>
    public const int MinSlices = 3;
    public const int MaxSlices = 8;
    public const double MaxYaw = 25;
    public const double MinSliceScale = 0.2;
    public const double MaxSliceScale = 0.6;
    /// <summary>
    /// One range serves both ends of 'land', the far and the near distance.
    /// </summary>
    public const double MinLand = 0.2;
    public const double MaxLand = 3.4;
    public const int MaxOutlinePoints = 256;
    public const double MinRoll = 1.5;
    public const double MaxRoll = 3.5;
    public const int MaxExtras = 10;
    public const int MaxDecoys = 10;
    public const int MaxAccept = 16;
    public const long MaxId = 1_000_000;

    /// <summary>Largest design file read from outside the game (a player's own or a shared candy): the biggest shipped design is under 3 KiB.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>Deepest nesting of a design (the deepest a real one has is 5: a point of a layer's outline).</summary>
    public const int MaxDepth = 16;

    /// <summary>
    /// Comments and trailing commas are let through, though strict JSON has neither. A text nested
    /// deeper than MaxDepth makes the parser throw, and Read reports that as a Syntax fault.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = MaxDepth,
    };

    /// <summary>
    /// Throws on a bad byte sequence. The default decoder would put U+FFFD in its place, and a
    /// damaged name would then be read as if it were good.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// A key has to be listed here before Design can read it, because Keys refuses the rest. The
    /// same array is printed in the unknown-key message, so its order is the order the designer
    /// sees.
    /// </summary>
    private static readonly string[] DesignKeys = ["scene", "picture", "backdrop", "mould", "layers", "extras", "decoys", "cut", "reveal", "roll"];
    /// <summary>
    /// DesignKeys without 'extras' and 'roll', the two that have defaults. They are tested in this
    /// order, so a design lacking several is told of the first one here.
    /// </summary>
    private static readonly string[] RequiredKeys = ["scene", "picture", "backdrop", "mould", "layers", "decoys", "cut", "reveal"];
    /// <summary>
    /// Matching is by exact case: the capitalised keys must be spelt the same here and in the
    /// Optional calls at the end of Layer.
    /// </summary>
    private static readonly string[] LayerKeys = ["name", "id", "accept", "outline", "size", "at", "turn", "colour", "side", "pieces",
        "Petals", "StarPoints", "InnerRatio", "CornerRadius", "points"];
    private static readonly string[] MouldKeys = ["shape", "colour"];
    private static readonly string[] CutKeys = ["rows", "slice_scale", "board", "yaw", "knife", "land"];
    private static readonly string[] RevealKeys = ["style", "lid", "ribbon"];

    /// <summary>Reads the design file at <paramref name="path"/> (the one file read of the design model).</summary>
    public static LevelDesign ReadFile(string path)
    {
        byte[] bytes;
        // Only the last part of the path goes on, so messages do not show the folder, and PlaceOf
        // sees the bare name it needs to find the level number.
        var name = Path.GetFileName(path);
        try
        {
            bytes = System.IO.File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // No Fault is set, so it stays at the enum's first value, Other; the cause is kept as
            // the inner exception.
            throw new LevelDesignException($"{name}: cannot be read: {e.Message}", e);
        }

        // Passing int.MaxValue lifts the MaxFileBytes limit for this route, since no array can be
        // longer. The encoding checks still apply.
        return Read(name, Decode(name, bytes, int.MaxValue));
    }

    /// <summary>
    /// The text of a design file's bytes, for a file from anyone: at most <paramref name="maxBytes"/>
    /// bytes of UTF-8 (a UTF-8 byte-order mark is allowed and dropped); anything else is one
    /// <see cref="LevelDesignException"/> line.
    /// </summary>
    public static string Decode(string file, ReadOnlySpan<byte> bytes, int maxBytes = MaxFileBytes)
    {
        // Tested before decoding, so an oversized input costs no string. Exactly maxBytes is still
        // accepted.
        if (bytes.Length > maxBytes)
        {
            throw new LevelDesignException(string.Create(CultureInfo.InvariantCulture, $"{file}: the file is {bytes.Length} bytes; a design may have at most {maxBytes}"))
            { Fault = DesignFault.TooLarge, High = maxBytes };
        }

        // Neither 0xFF nor 0xFE can occur in UTF-8, so the strict decoder would refuse these files
        // too; looking for the two UTF-16 byte-order marks first gives a message that names the
        // real cause.
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]) || bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]))
        {
            throw new LevelDesignException($"{file}: the file is UTF-16 text; a design is UTF-8") { Fault = DesignFault.Encoding };
        }

        // GetString would keep the mark as a leading U+FEFF character, so it is sliced off here;
        // slicing moves the span and copies nothing.
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            bytes = bytes[3..];
        }

        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException e)
        {
            // The decoder's Index counts from 0, so one is added to name the byte as a person
            // counts.
            throw new LevelDesignException(string.Create(CultureInfo.InvariantCulture, $"{file}: the file is not UTF-8 text (byte {e.Index + 1})"), e)
            { Fault = DesignFault.Encoding };
        }
    }

    /// <summary>Reads a design from its text; <paramref name="file"/> is the name error lines give it.</summary>
    public static LevelDesign Read(string file, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Text can also reach this method without passing through Decode, so a leading mark is
        // dropped here as well; the JSON parser would take it for an invalid first character.
        if (text.Length > 0 && text[0] == '\uFEFF')
        {
            text = text[1..];
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            throw new LevelDesignException($"{file}: not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})", e) { Fault = DesignFault.Syntax };
        }
        catch (ArgumentException e)
        {
            // a lone surrogate in the text cannot be made UTF-8
            throw new LevelDesignException($"{file}: the text is not valid Unicode", e) { Fault = DesignFault.Encoding };
        }

        // JsonElement values are views into the document and fail once it is disposed, so the
        // whole design has to be built inside this block. What the design keeps are strings and
        // numbers already taken out.
        using (doc)
        {
            try
            {
                // GetString throws InvalidOperationException on a broken escape, which the catch
                // below turns into an Encoding fault. Calling an array or object method on an
                // element of another kind throws the same type, so the Reader must test ValueKind
                // first, or a type mistake would be reported as bad Unicode.
                return new Reader(file).Design(doc.RootElement);
            }
            catch (InvalidOperationException e)
            {
                // a text escaped as half a surrogate pair ("\ud800")
                throw new LevelDesignException($"{file}: a text in it is not valid Unicode (an escaped half of a character)", e) { Fault = DesignFault.Encoding };
            }
        }
    }

    /// <summary>The level number of a design file named <c>NN-picture.json</c>, or null.</summary>
    public static long? PlaceOf(string file)
    {
        // For "07-rose.json" the dash is at 2 and "07" gives 7. No dash, a dash at the start, a
        // part such as "7a" and the number 0 all give null, and NumberStyles.None also refuses
        // signs and spaces.
        var dash = file.IndexOf('-', StringComparison.Ordinal);
        return dash > 0 && long.TryParse(file.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : null;
    }

    /// <summary>Where in a design a mistake is: the text the message names it by, and its section, place and name.</summary>
    private readonly record struct Where(string Text, string Section, int Index, string? Entry)
    {
        /// <summary>
        /// Lets callers pass "cut" or "mould" where a Where is expected. The empty string stands
        /// for the design itself, and Fail then leaves the place out of the message.
        /// </summary>
        public static implicit operator Where(string section) => new(section, section, -1, null);
    }

    /// <summary>
    /// One instance serves one Read call; the captured file name is its only state, used in
    /// messages and for the design's File and Place.
    /// </summary>
    private sealed class Reader(string file)
    {
        public LevelDesign Design(JsonElement raw)
        {
            Need(raw.ValueKind == JsonValueKind.Object, "", "a design is one JSON object", DesignFault.Type);
            var keys = Keys(raw, DesignKeys, "");
            foreach (var key in RequiredKeys)
            {
                // After this loop the required keys can be indexed directly; only 'extras' and
                // 'roll' still need TryGetValue.
                Need(keys.ContainsKey(key), "", $"missing '{key}'", DesignFault.Missing, key);
            }

            var scene = Text(keys["scene"], "", "scene");
            // LevelBuilder puts this name into the scene's address and its animation folder, so
            // dots, slashes and spaces must not get in.
            Need(IsPlainName(scene), "", $"'scene' must be a plain name such as Level4, not {Show(scene)}", DesignFault.Name, "scene");
            var picture = Text(keys["picture"], "", "picture");
            // LevelBuilder writes the picture's name into a one-line comment at the top of the
            // scene, where a newline would end the comment early; control characters are refused
            // for that reason too.
            Need(picture.Length is > 0 and <= 80 && !picture.Any(char.IsControl), "", "'picture' must be a short name on one line", DesignFault.Name, "picture");
            var backdrop = keys["backdrop"];
            Need(backdrop.ValueKind == JsonValueKind.Array && backdrop.GetArrayLength() == 2, "", "'backdrop' is [top, bottom] as #RRGGBB", DesignFault.Type, "backdrop");
            var top = Colour(backdrop[0], "", "backdrop");
            var bottom = Colour(backdrop[1], "", "backdrop");

            // The three sections are opened before their values are read, so an unknown or
            // repeated key in any of them is reported ahead of a bad colour or number inside.
            var mould = Section(keys["mould"], "mould", MouldKeys);
            var cut = Section(keys["cut"], "cut", CutKeys);
            var reveal = Section(keys["reveal"], "reveal", RevealKeys);
            Need(mould.ContainsKey("colour"), "mould", "missing 'colour'", DesignFault.Missing, "colour");
            Need(cut.ContainsKey("rows"), "cut", "missing 'rows'", DesignFault.Missing, "rows");
            Need(cut.ContainsKey("board"), "cut", "missing 'board'", DesignFault.Missing, "board");
            Need(reveal.ContainsKey("lid"), "reveal", "missing 'lid'", DesignFault.Missing, "lid");
            Need(reveal.ContainsKey("ribbon"), "reveal", "missing 'ribbon'", DesignFault.Missing, "ribbon");

            var rowsElement = cut["rows"];
            // Kind and length are separate checks because they carry different faults, and this
            // one must come first: GetArrayLength throws on anything but an array.
            Need(rowsElement.ValueKind == JsonValueKind.Array, "cut",
                $"'rows' is a list of one to {MaxRows} rows of {MinSlices} to {MaxSlices} slices, like [6, 6]", DesignFault.Type, "rows");
            Need(rowsElement.GetArrayLength() is >= 1 and <= MaxRows, "cut",
                $"'rows' is a list of one to {MaxRows} rows of {MinSlices} to {MaxSlices} slices, like [6, 6]", DesignFault.Count, "rows", 1, MaxRows);
            var rows = new List<int>();
            foreach (var row in rowsElement.EnumerateArray())
            {
                var n = Number(row, "cut", "rows");
                Need(n.IsWhole && n.Whole is >= MinSlices and <= MaxSlices, "cut", $"'rows': each row has {MinSlices} to {MaxSlices} slices, not {n}",
                    DesignFault.Range, "rows", MinSlices, MaxSlices);
                rows.Add((int)n.Whole);
            }

            var layersElement = keys["layers"];
            Need(layersElement.ValueKind == JsonValueKind.Array, "", $"'layers' is a list of one to {MaxLayers} layers", DesignFault.Type, "layers");
            // Group checks only the upper limit, so the rule of at least one layer is kept here;
            // 'extras' and 'decoys' may be empty lists.
            Need(layersElement.GetArrayLength() is >= 1 and <= MaxLayers, "", $"'layers' is a list of one to {MaxLayers} layers", DesignFault.Count, "layers", 1, MaxLayers);
            var layers = Group(layersElement, "layers", MaxLayers);
            var extras = keys.TryGetValue("extras", out var extrasElement) ? Group(extrasElement, "extras", MaxExtras) : [];
            var decoys = Group(keys["decoys"], "decoys", MaxDecoys);

            // Holds the ids of the bars that can be right, from layers and extras. Decoys are left
            // out, and ids used twice simply merge.
            var ids = new HashSet<long>();
            foreach (var layer in layers.Concat(extras))
            {
                ids.Add(layer.Id);
            }

            for (var i = 0; i < decoys.Count; i++)
            {
                var decoy = decoys[i];
                // The comparison is with what the slots accept, not with the layers' own ids. If a
                // layer has id 2 and accepts [2, 6], a decoy with id 6 is refused and one with id
                // 7 passes.
                Need(layers.All(l => !l.Accept.Contains(decoy.Id)), Entry("decoys", i, decoy.Name), $"'id' {decoy.Id} is one a slot accepts: a decoy must be refused by every slot",
                    DesignFault.DecoyAccepted, "id");
            }

            for (var i = 0; i < layers.Count; i++)
            {
                var layer = layers[i];
                // A slot that accepts only 6 passes when a layer or an extra has id 6, even if its
                // own id is 2. With no such bar the step could not be completed.
                Need(layer.Accept.Any(ids.Contains), Entry("layers", i, layer.Name), "no bar has an id its 'accept' takes", DesignFault.NoBarFits, "accept");
            }

            // These repeat the defaults in LevelDesign, as do the fallbacks for slice_scale, yaw
            // and roll below. The initialiser sets each property every time, so the values here
            // are the ones that count for a design read from text; change both together.
            DesignNumber landFar = 3.1, landNear = 0.6;
            if (cut.TryGetValue("land", out var land))
            {
                Need(land.ValueKind == JsonValueKind.Array && land.GetArrayLength() == 2, "cut", $"'land' is [far, near], each from {MinLand} to {MaxLand}", DesignFault.Type, "land");
                landFar = Ranged(land[0], "cut", "land", MinLand, MaxLand);
                landNear = Ranged(land[1], "cut", "land", MinLand, MaxLand);
            }

            // The remaining colours, choices and ranges are checked while the object is filled, so
            // a mistake in one of them shows only after the layers and their ids have passed.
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

        /// <summary>
        /// Gives "layers[2]" while the name is unknown and "layers 'Petals'" once it is; the index
        /// counts from 0 and is kept in both cases.
        /// </summary>
        private static Where Entry(string group, int index, string? name) =>
            new(name is null ? $"{group}[{index}]" : $"{group} '{name}'", group, index, name);

        private List<DesignLayer> Group(JsonElement element, string group, int most)
        {
            Need(element.ValueKind == JsonValueKind.Array, "", $"'{group}' is a list of layers", DesignFault.Type, group);
            // Counted before the loop, so an overlong list is refused without reading its entries.
            Need(element.GetArrayLength() <= most, "", $"'{group}' is a list of at most {most} layers", DesignFault.Count, group, 0, most);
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
            // Starts with the position, because the entry may turn out not to be an object or to
            // have no name.
            var where = Entry(group, index, null);
            Need(raw.ValueKind == JsonValueKind.Object, where, "a layer is one JSON object", DesignFault.Type);
            // Looks ahead for the name before the keys are checked, so that an unknown or missing
            // key is already reported under the layer's name. A name that is not a string is left
            // for the Text call below to refuse.
            if (raw.TryGetProperty("name", out var nameElement) && nameElement.ValueKind == JsonValueKind.String)
            {
                where = Entry(group, index, nameElement.GetString());
            }

            var keys = Keys(raw, LayerKeys, where);
            foreach (var key in (string[])["name", "id", "outline", "size", "colour"])
            {
                Need(keys.ContainsKey(key), where, $"missing '{key}'", DesignFault.Missing, key);
            }

            var name = Text(keys["name"], where, "name");
            Need(IsPlainName(name), where, $"'name' must be a plain name such as InnerPetals, not {Show(name)}", DesignFault.Name, "name");
            var id = Whole(keys["id"], where, "id");
            var accept = new List<long>();
            if (keys.TryGetValue("accept", out var acceptElement))
            {
                Need(acceptElement.ValueKind == JsonValueKind.Array, where, "'accept' is a list of piece ids, like [2, 6]", DesignFault.Type, "accept");
                Need(acceptElement.GetArrayLength() is > 0 and <= MaxAccept, where, $"'accept' is a list of 1 to {MaxAccept} piece ids, like [2, 6]",
                    DesignFault.Count, "accept", 1, MaxAccept);
                foreach (var a in acceptElement.EnumerateArray())
                {
                    accept.Add(Whole(a, where, "accept"));
                }
            }
            else
            {
                // Without 'accept' the slot takes just the layer's own bar.
                accept.Add(id);
            }

            var size = keys["size"];
            Need(size.ValueKind == JsonValueKind.Array && size.GetArrayLength() == 2, where, $"'size' is [w, h], each from {MinSize} to {MaxSize}", DesignFault.Type, "size");
            var width = Ranged(size[0], where, "size", MinSize, MaxSize);
            var height = Ranged(size[1], where, "size", MinSize, MaxSize);
            DesignNumber atX = 0, atY = 0;
            if (keys.TryGetValue("at", out var at))
            {
                Need(at.ValueKind == JsonValueKind.Array && at.GetArrayLength() == 2, where, $"'at' is [x, y], each from {-MaxAt} to {MaxAt}", DesignFault.Type, "at");
                atX = Ranged(at[0], where, "at", -MaxAt, MaxAt);
                atY = Ranged(at[1], where, "at", -MaxAt, MaxAt);
            }

            var turn = keys.TryGetValue("turn", out var turnElement) ? Ranged(turnElement, where, "turn", -MaxTurn, MaxTurn) : 0;
            var colour = Colour(keys["colour"], where, "colour");
            // Without 'side' the side has the face's colour.
            var side = keys.TryGetValue("side", out var sideElement) ? Colour(sideElement, where, "side") : colour;
            var pieces = keys.TryGetValue("pieces", out var piecesElement) ? Whole(piecesElement, where, "pieces") : 1;
            // Whole has only settled that it is a whole number; this narrower range also makes the
            // later cast to int exact.
            Need(pieces is >= 1 and <= MaxPieces, where, $"'pieces' from 1 to {MaxPieces}, not {pieces}", DesignFault.Range, "pieces", 1, MaxPieces);

            var outline = Text(keys["outline"], where, "outline");
            IReadOnlyList<OutlinePoint> points = [];
            string? drawnAs = null;
            // An outline the builder draws is turned into points here and renamed "Points", so
            // later code handles it like one the design spelt out. Its first name survives only in
            // Drawn.
            if (DesignOutlines.Draw(outline) is { } drawn)
            {
                points = drawn;
                drawnAs = outline;
                outline = "Points";
            }
            else if (outline == "Points")
            {
                // One text serves the three checks below, which differ only in their fault. Need
                // throws when the key is absent, so pointsElement is never used unset.
                var pointsText = $"a Points outline needs 'points': 3 to {MaxOutlinePoints} points [x, y] in the box -0.5 to 0.5";
                Need(keys.TryGetValue("points", out var pointsElement), where, pointsText, DesignFault.Missing, "points");
                Need(pointsElement.ValueKind == JsonValueKind.Array, where, pointsText, DesignFault.Type, "points");
                // Three is the fewest points that can enclose an area.
                Need(pointsElement.GetArrayLength() is >= 3 and <= MaxOutlinePoints, where, pointsText, DesignFault.Count, "points", 3, MaxOutlinePoints);
                var list = new List<OutlinePoint>();
                foreach (var p in pointsElement.EnumerateArray())
                {
                    Need(p.ValueKind == JsonValueKind.Array && p.GetArrayLength() == 2, where, "'points': each point is [x, y]", DesignFault.Type, "points");
                    list.Add(new OutlinePoint(Ranged(p[0], where, "points", -0.5, 0.5), Ranged(p[1], where, "points", -0.5, 0.5)));
                }

                points = list;
            }
            else
            {
                // What is neither drawn nor given as points must be an outline the engine knows;
                // the message lists the engine's and the drawn names together.
                Need(DesignOutlines.Engine.Contains(outline), where,
                    $"'outline' must be one of {string.Join(", ", DesignOutlines.Engine.Concat(DesignOutlines.Drawn))}, not {Show(outline)}", DesignFault.Choice, "outline");
            }

            // Null means the design did not give the key, which keeps it apart from a given 0. The
            // range is tested before wholeness, so 30.5 petals is a Range fault and 3.5 a Whole
            // fault.
            DesignNumber? Optional(string key, double min, double max, bool whole)
            {
                if (!keys.TryGetValue(key, out var e))
                {
                    return null;
                }

                var n = Ranged(e, where, key, min, max);
                Need(!whole || n.IsWhole, where, $"'{key}' must be a whole number, not {n}", DesignFault.Whole, key);
                return n;
            }

            return new DesignLayer
            {
                Name = name,
                Id = id,
                Accept = accept,
                Outline = outline,
                Drawn = drawnAs,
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
            // A section of the wrong type is a mistake of the design itself, so it is reported
            // with the section as the key; mistakes inside it carry the section's name as their
            // place.
            Need(element.ValueKind == JsonValueKind.Object, "", $"'{where}' is an object with {string.Join(", ", allowed)}", DesignFault.Type, where);
            return Keys(element, allowed, where);
        }

        private Dictionary<string, JsonElement> Keys(JsonElement element, string[] allowed, Where where)
        {
            // JsonDocument keeps repeated keys, and a lookup by name would quietly pick one of
            // them. Copying into a dictionary with TryAdd exposes the second one, and ordinal
            // comparison makes "Yaw" an unknown key beside "yaw".
            var keys = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in element.EnumerateObject())
            {
                Need(allowed.Contains(p.Name), where, $"unknown key {Show(p.Name)} (it takes {string.Join(", ", allowed)})", DesignFault.Unknown, p.Name);
                Need(keys.TryAdd(p.Name, p.Value), where, $"'{p.Name}' is given twice", DesignFault.Twice, p.Name);
            }

            return keys;
        }

        private string Text(JsonElement e, Where where, string key)
        {
            Need(e.ValueKind == JsonValueKind.String, where, $"'{key}' must be a text", DesignFault.Type, key);
            return e.GetString()!;
        }

        private string Colour(JsonElement e, Where where, string key)
        {
            // "#FFE4C4" passes, while "#FFF" fails on length and "FFE4C4F" on its first character.
            // Letter case is kept as written.
            var ok = e.ValueKind == JsonValueKind.String && e.GetString() is { Length: 7 } s && s[0] == '#' && s.Skip(1).All(char.IsAsciiHexDigit);
            Need(ok, where, $"'{key}' must be a #RRGGBB colour, not {ShowRaw(e)}", DesignFault.Colour, key);
            return e.GetString()!;
        }

        private T Choice<T>(JsonElement e, Where where, string key, (string Name, T Value)[] choices)
        {
            foreach (var (name, value) in choices)
            {
                // The comparison is exact, so "Round" is refused where "round" is a choice; a
                // value that is not a string matches nothing and ends in the same Choice fault.
                if (e.ValueKind == JsonValueKind.String && e.GetString() == name)
                {
                    return value;
                }
            }

            throw Fail(where, $"'{key}' must be one of {string.Join(", ", choices.Select(c => c.Name))}, not {ShowRaw(e)}", DesignFault.Choice, key);
        }

        /// <summary>A number as written: digits only make a whole number, a point or an exponent a fractional one.</summary>
        private DesignNumber Number(JsonElement e, Where where, string key)
        {
            Need(e.ValueKind == JsonValueKind.Number, where, $"'{key}' must be a number, not {ShowRaw(e)}", DesignFault.Type, key);
            var raw = e.GetRawText();
            // The spelling decides the kind: 6 goes to long, while 6.5 and 1e3 go to double.
            if (raw.AsSpan().IndexOfAny('.', 'e', 'E') >= 0)
            {
                var d = double.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture);
                // A number such as 1e400 parses to infinity instead of throwing, so it is caught
                // here.
                Need(double.IsFinite(d), where, $"'{key}' is out of range: {ShowText(raw)}", DesignFault.Range, key);
                return d;
            }

            // Digits that do not fit a long, such as a 20-digit number, fail the parse and become
            // a Range fault.
            Need(long.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n), where, $"'{key}' is out of range: {ShowText(raw)}", DesignFault.Range, key);
            return n;
        }

        private long Whole(JsonElement e, Where where, string key)
        {
            var n = Number(e, where, key);
            Need(n.IsWhole, where, $"'{key}' must be a whole number, not {ShowRaw(e)}", DesignFault.Whole, key);
            Need(Math.Abs(n.Whole) <= MaxId, where, $"'{key}' must be a whole number, not {ShowRaw(e)}", DesignFault.Range, key, -MaxId, MaxId);
            return n.Whole;
        }

        private DesignNumber Ranged(JsonElement e, Where where, string key, double min, double max)
        {
            var n = Number(e, where, key);
            // Both ends are allowed. The invariant culture keeps the limits in the form JSON uses,
            // 0.2 and not 0,2.
            Need(n.D >= min && n.D <= max, where, string.Create(CultureInfo.InvariantCulture, $"'{key}' must be from {min} to {max}, not {ShowRaw(e)}"), DesignFault.Range, key, min, max);
            return n;
        }

        /// <summary>
        /// The message is an ordinary string, so callers build it even when the check passes;
        /// whatever they put in it must be valid to evaluate in both cases.
        /// </summary>
        private void Need(bool ok, Where where, string what, DesignFault fault, string key = "", double? low = null, double? high = null)
        {
            if (!ok)
            {
                throw Fail(where, what, fault, key, low, high);
            }
        }

        /// <summary>
        /// Returns the exception for the caller to throw, which lets Choice end in a throw
        /// expression the compiler accepts as leaving the method.
        /// </summary>
        private LevelDesignException Fail(Where where, string what, DesignFault fault, string key, double? low = null, double? high = null) =>
            new(where.Text.Length == 0 ? $"{file}: {what}" : $"{file}: {where.Text}: {what}")
            {
                Fault = fault,
                Section = where.Section,
                Index = where.Index,
                Entry = where.Entry,
                Key = key,
                Low = low,
                High = high,
            };

        /// <summary>A text of the design in quotes, escaped onto one line and cut after 40 characters.</summary>
        private static string Show(string value)
        {
            // The text is cut before it is quoted, so an escape sequence is not split. For a
            // longer text the closing quote is taken off and put back after the dots, which relies
            // on Quote ending in a single quote.
            var quoted = TextQuote.Quote(value.Length <= 40 ? value : value[..40]);
            return value.Length <= 40 ? quoted : quoted[..^1] + "...'";
        }

        /// <summary>A value as the file wrote it, shortened: a line of a huge number or a long list stays a line.</summary>
        private static string ShowRaw(JsonElement e) => ShowText(e.GetRawText());

        private static string ShowText(string raw) => TextQuote.OneLine(raw.Length <= 40 ? raw : raw[..40] + "...");

        /// <summary>
        /// The length test comes first so that name[0] exists. "Level4" and "_a" pass; "4Level", an
        /// empty name and letters outside ASCII do not.
        /// </summary>
        private static bool IsPlainName(string name) =>
            name.Length is > 0 and <= 64 && (char.IsAsciiLetter(name[0]) || name[0] == '_') && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
    }
}

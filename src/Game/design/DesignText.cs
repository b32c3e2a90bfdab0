using System.Text;
using System.Text.Json;
using N = CandyWorks.LevelDesigns.DesignNumber;

namespace CandyWorks.LevelDesigns;

/// <summary>
/// Writes a <see cref="LevelDesign"/> as a design file's text (the format <see cref="LevelDesignReader"/>
/// reads): every key that differs from its default, numbers as the design holds them (whole without a
/// point, fractional with one), an outline the builder draws by its name. Reading the text gives the
/// same design, so a design made in memory is kept, shared and checked as a file.
/// </summary>
public static class DesignText
{
    /// <summary>The design's text, one key a line at the top, one layer a line in the lists.</summary>
    public static string Write(LevelDesign design)
    {
        ArgumentNullException.ThrowIfNull(design);
        var b = new StringBuilder();
        b.Append("{\n");
        b.Append(" \"scene\": ").Append(Quote(design.Scene)).Append(",\n");
        b.Append(" \"picture\": ").Append(Quote(design.Picture)).Append(",\n");
        b.Append(" \"backdrop\": [").Append(Quote(design.BackdropTop)).Append(", ").Append(Quote(design.BackdropBottom)).Append("],\n");
        b.Append(" \"mould\": {\"shape\": ").Append(Quote(design.Mould switch
        {
            MouldShape.Round => "round",
            MouldShape.Picture => "picture",
            _ => "square",
        })).Append(", \"colour\": ").Append(Quote(design.MouldColour)).Append("},\n");
        Group(b, "layers", design.Layers);
        if (design.Extras.Count > 0)
        {
            Group(b, "extras", design.Extras);
        }

        Group(b, "decoys", design.Decoys);
        b.Append(" \"cut\": {\"rows\": [").Append(string.Join(", ", design.Rows)).Append(']');
        b.Append(", \"slice_scale\": ").Append(design.SliceScale.ToString());
        b.Append(", \"board\": ").Append(Quote(design.Board));
        if (design.Yaw != 0)
        {
            b.Append(", \"yaw\": ").Append(design.Yaw.ToString());
        }

        b.Append(", \"knife\": ").Append(Quote(design.Knife == KnifeSide.Left ? "left" : "right"));
        b.Append(", \"land\": [").Append(design.LandFar.ToString()).Append(", ").Append(design.LandNear.ToString()).Append("]},\n");
        b.Append(" \"roll\": ").Append(design.Roll.ToString()).Append(",\n");
        b.Append(" \"reveal\": {\"style\": ").Append(Quote(design.Reveal == RevealStyle.Lift ? "lift" : "close"));
        b.Append(", \"lid\": ").Append(Quote(design.Lid)).Append(", \"ribbon\": ").Append(Quote(design.Ribbon)).Append("}\n");
        b.Append("}\n");
        return b.ToString();
    }

    private static void Group(StringBuilder b, string name, IReadOnlyList<DesignLayer> layers)
    {
        b.Append(" \"").Append(name).Append("\": [");
        for (var i = 0; i < layers.Count; i++)
        {
            b.Append(i == 0 ? "\n  " : ",\n  ");
            Layer(b, layers[i]);
        }

        b.Append(layers.Count == 0 ? "],\n" : "\n ],\n");
    }

    private static void Layer(StringBuilder b, DesignLayer l)
    {
        b.Append("{\"name\": ").Append(Quote(l.Name)).Append(", \"id\": ").Append(l.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (l.Accept.Count != 1 || l.Accept[0] != l.Id)
        {
            b.Append(", \"accept\": [").Append(string.Join(", ", l.Accept.Select(a => a.ToString(System.Globalization.CultureInfo.InvariantCulture)))).Append(']');
        }

        if (l.Pieces != 1)
        {
            b.Append(", \"pieces\": ").Append(l.Pieces.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        b.Append(", \"outline\": ").Append(Quote(l.Drawn ?? l.Outline));
        if (l.Drawn is null && l.Outline == "Points")
        {
            b.Append(", \"points\": [").Append(string.Join(", ", l.Points.Select(p => $"[{p.X}, {p.Y}]"))).Append(']');
        }

        Optional(b, "Petals", l.Petals);
        Optional(b, "StarPoints", l.StarPoints);
        Optional(b, "InnerRatio", l.InnerRatio);
        Optional(b, "CornerRadius", l.CornerRadius);
        b.Append(", \"size\": [").Append(l.Width.ToString()).Append(", ").Append(l.Height.ToString()).Append(']');
        if (l.AtX != 0 || l.AtY != 0)
        {
            b.Append(", \"at\": [").Append(l.AtX.ToString()).Append(", ").Append(l.AtY.ToString()).Append(']');
        }

        if (l.Turn != 0)
        {
            b.Append(", \"turn\": ").Append(l.Turn.ToString());
        }

        b.Append(", \"colour\": ").Append(Quote(l.Colour));
        if (l.Side != l.Colour)
        {
            b.Append(", \"side\": ").Append(Quote(l.Side));
        }

        b.Append('}');
    }

    private static void Optional(StringBuilder b, string key, N? value)
    {
        if (value is { } n)
        {
            b.Append(", \"").Append(key).Append("\": ").Append(n.ToString());
        }
    }

    /// <summary>A JSON string (quotes, backslashes, control and non-ASCII characters escaped).</summary>
    private static string Quote(string value) => "\"" + JsonEncodedText.Encode(value).ToString() + "\"";
}

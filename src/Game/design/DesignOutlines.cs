namespace CandyWorks.LevelDesigns;

/// <summary>
/// The outlines a design may name: the engine's own (drawn by the renderer) and the ones drawn
/// here and written into the scene as <c>Points</c> outlines; plus the geometry of a placed outline
/// that the mould and the checks need.
/// </summary>
public static class DesignOutlines
{
    /// <summary>The renderer's outlines.</summary>
    public static readonly IReadOnlyList<string> Engine = ["Circle", "Flower", "Star", "Heart", "RoundedSquare", "RoundedRectangle", "Points"];

    /// <summary>The outlines drawn here, written as <c>Points</c>.</summary>
    public static readonly IReadOnlyList<string> Drawn = ["Triangle", "Drop", "Smile", "Crescent", "Fish", "Berry"];

    /// <summary>The points of a drawn outline, fitted to the box -0.5 … 0.5, rounded to 4 decimals; null for another name.</summary>
    public static IReadOnlyList<OutlinePoint>? Draw(string name)
    {
        List<(double X, double Y)>? points = name switch
        {
            "Triangle" => [(0.0, 0.5), (-0.5, -0.5), (0.5, -0.5)],
            "Drop" => Drop(),
            "Smile" => Smile(),
            "Crescent" => Crescent(),
            "Fish" => Fish(),
            "Berry" => Berry(),
            _ => null,
        };
        return points is null ? null : FitUnit(points);
    }

    /// <summary>Points scaled and moved so they just fill the box -0.5 … 0.5 both ways (the renderer scales by size).</summary>
    private static List<OutlinePoint> FitUnit(List<(double X, double Y)> points)
    {
        double x0 = points[0].X, x1 = points[0].X, y0 = points[0].Y, y1 = points[0].Y;
        foreach (var (x, y) in points)
        {
            x0 = x < x0 ? x : x0;
            x1 = x > x1 ? x : x1;
            y0 = y < y0 ? y : y0;
            y1 = y > y1 ? y : y1;
        }

        var result = new List<OutlinePoint>(points.Count);
        foreach (var (x, y) in points)
        {
            result.Add(new OutlinePoint(
                DesignNumber.RoundDecimal((x - ((x0 + x1) / 2)) / (x1 - x0), 4),
                DesignNumber.RoundDecimal((y - ((y0 + y1) / 2)) / (y1 - y0), 4)));
        }

        return result;
    }

    /// <summary>A teardrop, round at the bottom, pointed at the top (a seed).</summary>
    private static List<(double, double)> Drop()
    {
        var pts = new List<(double, double)>();
        for (var i = 0; i < 28; i++)
        {
            var t = 2 * Math.PI * i / 28;
            pts.Add((Math.Sin(t) * 0.5 * Math.Pow(1 - Math.Cos(t), 0.9), -Math.Cos(t)));
        }

        return pts;
    }

    /// <summary>A smiling mouth: a band between two upward-bending curves, thick in the middle.</summary>
    private static List<(double, double)> Smile()
    {
        const int n = 14;
        var xs = new double[n + 1];
        for (var i = 0; i <= n; i++)
        {
            xs[i] = -0.5 + ((double)i / n);
        }

        var pts = new List<(double, double)>();
        foreach (var x in xs)
        {
            pts.Add((x, 1.2 * x * x));
        }

        for (var i = n; i >= 0; i--)
        {
            var x = xs[i];
            pts.Add((x, (1.2 * x * x) + 0.08 + (0.34 * (1 - (4 * x * x)))));
        }

        return pts;
    }

    /// <summary>A crescent moon opening to the right: a disc with a smaller one bitten out of it.</summary>
    private static List<(double, double)> Crescent()
    {
        const double r1 = 0.5, dx = 0.24, dy = 0.1, r2 = 0.42;
        var d = Hypot(dx, dy);
        var phi = Math.Atan2(dy, dx);
        var alpha = Math.Acos(((r1 * r1) - (r2 * r2) + (d * d)) / (2 * d * r1));
        var outer = new List<(double, double)>();
        for (var i = 0; i < 25; i++)
        {
            var a = phi + alpha + ((2 * Math.PI) - (2 * alpha)) * i / 24;
            outer.Add((r1 * Math.Cos(a), r1 * Math.Sin(a)));
        }

        var pEnd = outer[^1];
        var pStart = outer[0];
        var b0 = Math.Atan2(pEnd.Item2 - dy, pEnd.Item1 - dx);
        var b1 = Math.Atan2(pStart.Item2 - dy, pStart.Item1 - dx);
        var sweep = DesignNumber.FloorMod(b1 - b0, 2 * Math.PI);
        // the inner arc runs through the part of the bitten disc that lies inside the moon
        if (Hypot(dx + (r2 * Math.Cos(b0 + (sweep / 2))), dy + (r2 * Math.Sin(b0 + (sweep / 2)))) > r1)
        {
            sweep -= 2 * Math.PI;
        }

        for (var i = 1; i < 16; i++)
        {
            outer.Add((dx + (r2 * Math.Cos(b0 + (sweep * i / 16))), dy + (r2 * Math.Sin(b0 + (sweep * i / 16)))));
        }

        return outer;
    }

    /// <summary>A fish facing right: an oval body with a forked tail on the left.</summary>
    private static List<(double, double)> Fish()
    {
        var pts = new List<(double, double)>();
        for (var i = 0; i < 25; i++)
        {
            var a = Radians(-150 + ((double)(300 * i) / 24));
            pts.Add((0.14 + (0.36 * Math.Cos(a)), 0.3 * Math.Sin(a)));
        }

        pts.Add((-0.5, 0.34));
        pts.Add((-0.36, 0.0));
        pts.Add((-0.5, -0.34));
        return pts;
    }

    /// <summary>A strawberry: broad shoulders at the top, narrowing to a rounded tip.</summary>
    private static List<(double, double)> Berry()
    {
        var pts = new List<(double, double)>();
        for (var i = 0; i < 32; i++)
        {
            var t = 2 * Math.PI * i / 32;
            var y = Math.Cos(t);
            var w = 0.66 + (0.34 * Math.Cos(t)) - (0.1 * Math.Pow(Math.Cos(t), 4)) + (0.16 * Math.Pow(MaxFirst(0.0, -Math.Cos(t)), 3));
            pts.Add((Math.Sin(t) * w, y - (0.18 * Math.Pow(Math.Sin(t), 2) * MaxFirst(0.0, Math.Cos(t)))));
        }

        return pts;
    }

    /// <summary>
    /// The layer's outline in its own frame (before its turn and place), as the renderer builds it
    /// with 40 segments, scaled by its size.
    /// </summary>
    public static List<(double X, double Y)> Unit(DesignLayer layer)
    {
        const int segments = 40;
        var kind = layer.Outline;
        var w = layer.Width.D;
        var h = layer.Height.D;
        var pts = new List<(double X, double Y)>();
        switch (kind)
        {
            case "Circle":
                for (var i = 0; i < segments; i++)
                {
                    var a = (Math.PI / 2) + (i * 2 * Math.PI / segments);
                    pts.Add((0.5 * Math.Cos(a), 0.5 * Math.Sin(a)));
                }

                break;
            case "Star":
                {
                    var n = (layer.StarPoints ?? 5).D;
                    var ir = (layer.InnerRatio ?? 0.5).D;
                    for (var i = 0; i < 2 * (int)n; i++)
                    {
                        var r = i % 2 == 0 ? 0.5 : 0.5 * ir;
                        var a = (Math.PI / 2) + (i * Math.PI / n);
                        pts.Add((r * Math.Cos(a), r * Math.Sin(a)));
                    }

                    break;
                }

            case "Flower":
                {
                    var n = (layer.Petals ?? 5).D;
                    var ir = (layer.InnerRatio ?? 0.5).D;
                    var count = (int)n * Math.Max(segments / 2, 4);
                    for (var i = 0; i < count; i++)
                    {
                        var ph = i * 2 * Math.PI / count;
                        var rr = 0.5 * (ir + ((1 - ir) * Math.Sqrt(Math.Abs(Math.Cos(ph * n / 2)))));
                        pts.Add((rr * Math.Cos((Math.PI / 2) + ph), rr * Math.Sin((Math.PI / 2) + ph)));
                    }

                    break;
                }

            case "Heart":
                {
                    var raw = new List<(double X, double Y)>();
                    for (var i = 0; i < segments * 2; i++)
                    {
                        var t = i * 2 * Math.PI / (segments * 2);
                        var s = Math.Sin(t);
                        raw.Add((-16 * Math.Pow(s, 3), (13 * Math.Cos(t)) - (5 * Math.Cos(2 * t)) - (2 * Math.Cos(3 * t)) - Math.Cos(4 * t)));
                    }

                    double x0 = raw[0].X, x1 = raw[0].X, y0 = raw[0].Y, y1 = raw[0].Y;
                    foreach (var (x, y) in raw)
                    {
                        x0 = x < x0 ? x : x0;
                        x1 = x > x1 ? x : x1;
                        y0 = y < y0 ? y : y0;
                        y1 = y > y1 ? y : y1;
                    }

                    var k = 1 / (x1 - x0);
                    foreach (var (x, y) in raw)
                    {
                        pts.Add(((x - ((x0 + x1) / 2)) * k, (y - ((y0 + y1) / 2)) * k));
                    }

                    break;
                }

            case "RoundedSquare" or "RoundedRectangle":
                pts.AddRange([(-0.5, -0.5), (0.5, -0.5), (0.5, 0.5), (-0.5, 0.5)]);
                break;
            default:
                foreach (var p in layer.Points)
                {
                    pts.Add((p.X.D, p.Y.D));
                }

                break;
        }

        for (var i = 0; i < pts.Count; i++)
        {
            pts[i] = (pts[i].X * w, pts[i].Y * h);
        }

        return pts;
    }

    /// <summary>The layer's outline on the picture face: turned, placed, and scaled about its own centre by <paramref name="grow"/>.</summary>
    public static List<(double X, double Y)> Placed(DesignLayer layer, double grow = 1.0)
    {
        var a = LevelGeometry.Rad(layer.Turn.D);
        double c = Math.Cos(a), s = Math.Sin(a);
        var result = new List<(double X, double Y)>();
        foreach (var (x, y) in Unit(layer))
        {
            result.Add((layer.AtX.D + (grow * ((x * c) - (y * s))), layer.AtY.D + (grow * ((x * s) + (y * c)))));
        }

        return result;
    }

    /// <summary><paramref name="count"/> points evenly spaced along a closed outline.</summary>
    public static List<(double X, double Y)> Resample(List<(double X, double Y)> points, int count)
    {
        var n = points.Count;
        var lengths = new double[n];
        var total = 0.0;
        for (var i = 0; i < n; i++)
        {
            lengths[i] = Distance(points[i], points[(i + 1) % n]);
            total = i == 0 ? lengths[i] : total + lengths[i];
        }

        var result = new List<(double X, double Y)>(count);
        var at = 0;
        var walked = 0.0;
        for (var k = 0; k < count; k++)
        {
            var target = total * k / count;
            while (walked + lengths[at] < target)
            {
                walked += lengths[at];
                at++;
            }

            var f = lengths[at] != 0 ? (target - walked) / lengths[at] : 0.0;
            var a = points[at];
            var b = points[(at + 1) % n];
            result.Add((a.X + ((b.X - a.X) * f), a.Y + ((b.Y - a.Y) * f)));
        }

        return result;
    }

    /// <summary>Degrees to radians with the one rounded factor pi/180 (as the drawn fish was made).</summary>
    private static double Radians(double degrees) => degrees * (Math.PI / 180.0);

    /// <summary><paramref name="a"/> unless <paramref name="b"/> is strictly larger.</summary>
    private static double MaxFirst(double a, double b) => b > a ? b : a;

    /// <summary>The distance between two points (see <see cref="Hypot"/>).</summary>
    public static double Distance((double X, double Y) p, (double X, double Y) q) => Hypot(Math.Abs(p.X - q.X), Math.Abs(p.Y - q.Y));

    /// <summary>
    /// The length of (x, y), correctly rounded in all but the rarest cases: the squares are summed in
    /// double-double, the root gets one correction step. The level files' numbers depend on it to the
    /// last bit, so it is not left to a library that may round differently.
    /// </summary>
    public static double Hypot(double x, double y)
    {
        x = Math.Abs(x);
        y = Math.Abs(y);
        if (double.IsInfinity(x) || double.IsInfinity(y))
        {
            return double.PositiveInfinity;
        }

        if (double.IsNaN(x) || double.IsNaN(y))
        {
            return double.NaN;
        }

        var max = Math.Max(x, y);
        if (max == 0)
        {
            return 0;
        }

        var maxExponent = Math.ILogB(max) + 1;
        if (maxExponent < -1021)
        {
            // subnormal: scale up first (never the case for level geometry)
            return double.Epsilon * Hypot(x / double.Epsilon, y / double.Epsilon);
        }

        var scale = Math.ScaleB(1.0, -maxExponent);
        var csum = 1.0;
        var frac1 = 0.0;
        var frac2 = 0.0;
        foreach (var v in (ReadOnlySpan<double>)[x, y])
        {
            var s = v * scale;
            var hi = s * s;
            var lo = Math.FusedMultiplyAdd(s, s, -hi);
            var sum = csum + hi;
            frac2 += csum - sum + hi;
            csum = sum;
            frac1 += lo;
        }

        var h = Math.Sqrt(csum - 1.0 + (frac1 + frac2));
        var phi = -h * h;
        var plo = Math.FusedMultiplyAdd(-h, h, -phi);
        var sum2 = csum + phi;
        frac2 += csum - sum2 + phi;
        csum = sum2;
        frac1 += plo;
        var residual = csum - 1.0 + (frac1 + frac2);
        h += residual / (2.0 * h);
        return h / scale;
    }
}

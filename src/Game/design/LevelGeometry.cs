using N = CandyWorks.LevelDesigns.DesignNumber;

namespace CandyWorks.LevelDesigns;

/// <summary>
/// The layout every level shares (world units; +Y up, the main camera looks along -Z) and the
/// small vector and colour helpers the builder places things with.
/// </summary>
public static class LevelGeometry
{
    public const int ScreenWidth = 540;
    public const int ScreenHeight = 960;
    public const double FieldOfView = 45.0;

    /// <summary>Looking down at the counter.</summary>
    public const double CameraPitch = -46.0;

    /// <summary>A little more from above than the main view.</summary>
    public const double ShowPitch = CameraPitch - 4.0;

    /// <summary>Share of the screen width the whole mould takes in the show camera.</summary>
    public const double ShowFill = 0.84;

    /// <summary>Share of the half height the show camera's aim point sits above the picture.</summary>
    public const double ShowAim = 0.34;

    public const double ShowFieldOfView = 24.0;

    /// <summary>Candy bars run along the face normal.</summary>
    public const double BarLength = 0.9;

    /// <summary>Each later layer's front face stands this much further out of the mould.</summary>
    public const double LayerLift = 0.05;

    public const double MouldDepth = 1.15;

    /// <summary>How far the slot hints are blended towards white.</summary>
    public const double GhostAlpha = 0.38;

    public const double SliceThickness = 0.14;
    public const double SliceSpacing = 0.26;

    /// <summary>With the cut's push, a slice of mass m travels about this / m² forward before it lies flat.</summary>
    public const double Throw = 0.49;

    public const double SliceLift = 0.004;

    /// <summary>Where the knife comes down (front of the rows).</summary>
    public const double CutZ = 1.0;

    /// <summary>The board's edge nearest the player.</summary>
    public const double BoardFront = 4.15;

    public const double BoardTop = 0.16;
    public const double CounterTop = -4.8;

    /// <summary>The main camera's position.</summary>
    public static N[] CameraPosition => [0.0, 7.6, 7.4];

    /// <summary>The cut slice is tossed a little forward and up and tipped towards the player, so it lands flat in front of the knife.</summary>
    public static N[] CutForce => [0.0, 1.2, 1.2];

    public static N[] CutTorque => [0.0, 0.0, 0.0];

    public static double Rad(double degrees) => degrees * Math.PI / 180.0;

    /// <summary>Radians to degrees with the one rounded factor 180/pi.</summary>
    public static double Degrees(double radians) => radians * (180.0 / Math.PI);

    /// <summary>The forward and up axes of a camera pitched by <paramref name="pitch"/> degrees.</summary>
    public static (N[] Forward, N[] Up) CameraAxes(double pitch)
    {
        var p = Rad(pitch);
        return ([0.0, Math.Sin(p), -Math.Cos(p)], [0.0, Math.Cos(p), Math.Sin(p)]);
    }

    public static N[] Add(N[] a, N[] b)
    {
        var r = new N[a.Length];
        for (var i = 0; i < a.Length; i++)
        {
            r[i] = a[i] + b[i];
        }

        return r;
    }

    public static N[] Mul(N[] a, N s)
    {
        var r = new N[a.Length];
        for (var i = 0; i < a.Length; i++)
        {
            r[i] = a[i] * s;
        }

        return r;
    }

    /// <summary>The sum of the products, added left to right.</summary>
    public static N Dot(N[] a, N[] b)
    {
        N sum = 0;
        for (var i = 0; i < a.Length; i++)
        {
            sum += a[i] * b[i];
        }

        return sum;
    }

    /// <summary>Every component rounded to 4 decimals (whole numbers stay whole).</summary>
    public static N[] R3(N[] v)
    {
        var r = new N[v.Length];
        for (var i = 0; i < v.Length; i++)
        {
            r[i] = v[i].Round(4);
        }

        return r;
    }

    /// <summary>A world point at the given distance along the main camera's view, moved along its up and right axes.</summary>
    public static N[] ViewPoint(N distance, N upOffset, N? rightOffset = null)
    {
        var (f, u) = CameraAxes(CameraPitch);
        return Add(Add(Add(CameraPosition, Mul(f, distance)), Mul(u, upOffset)), [rightOffset ?? 0.0, 0.0, 0.0]);
    }

    /// <summary>A point of a camera-facing panel (x right, y up, z towards the camera) in world space.</summary>
    public static N[] PanelToWorld(N[] origin, N x, N y, N? z = null)
    {
        var (f, u) = CameraAxes(CameraPitch);
        var back = Mul(f, -1.0);
        return Add(Add(Add(origin, [x, 0.0, 0.0]), Mul(u, y)), Mul(back, z ?? 0.0));
    }

    /// <summary>The screen pixel (x from the left, y from the top) of a world point seen by the main camera.</summary>
    public static (double X, double Y) Project(N[] p)
    {
        var (f, u) = CameraAxes(CameraPitch);
        var d = new N[3];
        for (var i = 0; i < 3; i++)
        {
            d[i] = p[i] - CameraPosition[i];
        }

        var z = Dot(d, f).D;
        var y = Dot(d, u).D;
        var x = d[0].D;
        var t = Math.Tan(Rad(FieldOfView) / 2);
        var ndcY = y / (z * t);
        var ndcX = x / (z * t * ScreenWidth / ScreenHeight);
        return ((ndcX + 1) / 2 * ScreenWidth, (1 - ndcY) / 2 * ScreenHeight);
    }

    /// <summary>A #RRGGBB colour blended towards white by <paramref name="amount"/> (0 … 1).</summary>
    public static string Lighten(string colour, double amount) =>
        MapChannels(colour, c => Math.Round(c + ((255 - c) * amount), MidpointRounding.ToEven));

    /// <summary>A #RRGGBB colour blended towards black by <paramref name="amount"/> (0 … 1).</summary>
    public static string Darken(string colour, double amount) =>
        MapChannels(colour, c => Math.Round(c * (1 - amount), MidpointRounding.ToEven));

    private static string MapChannels(string colour, Func<int, double> map)
    {
        var b = new System.Text.StringBuilder("#");
        for (var i = 1; i < 7; i += 2)
        {
            var c = Convert.ToInt32(colour.Substring(i, 2), 16);
            b.Append(((int)map(c)).ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }

        return b.ToString();
    }
}

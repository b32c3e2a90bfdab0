namespace CandyWorks.Engine.Content;

/// <summary>
/// The values content may give a number field (or each part of a vector field, or each item of a
/// list of numbers): from <see cref="Min"/> to <see cref="Max"/>, both included. A value outside is
/// refused when the file is read: one error names the file, the entry and the field, and the field
/// keeps the value it had. Fields without this attribute still take only finite numbers within
/// ±<see cref="DefaultLimit"/> for fractional numbers (whole-number fields take any whole number).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class BoundedAttribute(double min, double max) : Attribute
{
    /// <summary>The largest magnitude a fractional number from content may have unless its field says otherwise.</summary>
    public const double DefaultLimit = 1_000_000;

    /// <summary>Bounds for fractional numbers of fields that state none.</summary>
    public static BoundedAttribute Default { get; } = new(-DefaultLimit, DefaultLimit);

    public double Min { get; } = min;

    public double Max { get; } = max;

    /// <summary>Whether a value is finite and within the bounds.</summary>
    public bool Allows(double value) => double.IsFinite(value) && value >= Min && value <= Max;

    /// <summary>Why a value is not allowed (null when it is).</summary>
    public string? Refusal(double value) =>
        !double.IsFinite(value) ? $"{Show(value)} is not a finite number"
        : value < Min || value > Max ? $"{Show(value)} is outside {Show(Min)} … {Show(Max)}"
        : null;

    private static string Show(double v) => v.ToString("G6", System.Globalization.CultureInfo.InvariantCulture);
}

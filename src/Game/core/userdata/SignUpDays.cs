using System.Globalization;

namespace QuillBaseCore;

/// <summary>
/// The days of the daily sign-up as the save keeps them: one invariant date per day taken
/// ("2026-12-26"), whatever the player's locale. Older saves hold the date in the culture of the day
/// it was taken ("12/26/2026", "26.12.2026", "2026/12/26" ...); those are still read.
/// </summary>
public static class SignUpDays
{
    /// <summary>How a day is written.</summary>
    public const string Format = "yyyy-MM-dd";

    // The short-date forms older saves may hold (en-US, en-GB/fr/es/it/pt-BR, de/ru, zh-CN/ja, ko, nl,
    // and the invariant one); an entry is read in each, and its latest reading counts. They are written
    // out rather than taken from culture data: the program runs with invariant globalization.
    private static readonly string[] OldPatterns = ["M/d/yyyy", "MM/dd/yyyy", "dd/MM/yyyy", "d/M/yyyy", "dd.MM.yyyy", "d.M.yyyy", "yyyy/M/d", "yyyy/MM/dd", "yyyy. M. d.", "yyyy-MM-dd", "d-M-yyyy"];

    /// <summary>The entry for <paramref name="day"/> (its time of day is dropped).</summary>
    public static string Stamp(DateTime day) => day.Date.ToString(Format, CultureInfo.InvariantCulture);

    /// <summary>
    /// Whether the sign-up of <paramref name="today"/> is taken: some entry is this day or a later one
    /// (a clock set back finds the later day and gives nothing until that day has passed).
    /// </summary>
    public static bool IsTaken(IReadOnlyList<string> days, DateTime today)
    {
        ArgumentNullException.ThrowIfNull(days);
        var date = today.Date;
        foreach (var entry in days)
        {
            if (Latest(entry) is { } d && d >= date)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The latest day an entry can be read as, or null when it is no date in any form.</summary>
    public static DateTime? Latest(string? entry)
    {
        if (string.IsNullOrWhiteSpace(entry))
        {
            return null;
        }

        var text = entry.Trim();
        if (DateTime.TryParseExact(text, Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out var exact))
        {
            return exact.Date;
        }

        DateTime? latest = null;
        Consider(text, CultureInfo.CurrentCulture.DateTimeFormat.ShortDatePattern, ref latest);
        foreach (var pattern in OldPatterns)
        {
            Consider(text, pattern, ref latest);
        }

        return latest;
    }

    private static void Consider(string text, string pattern, ref DateTime? latest)
    {
        if (DateTime.TryParseExact(text, pattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) &&
            (latest is null || d.Date > latest.Value))
        {
            latest = d.Date;
        }
    }
}

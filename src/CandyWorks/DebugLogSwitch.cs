namespace CandyWorks;

/// <summary>Where <c>--debug-log</c> turns the game's debug log on.</summary>
internal static class DebugLogSwitch
{
    /// <summary>Whether the command line asked for the debug log.</summary>
    public static bool Requested { get; private set; }

    public static void Apply(bool enabled)
    {
        Requested = enabled;
        QuillBaseCore.UtilsLog.isDebug = enabled;
    }
}

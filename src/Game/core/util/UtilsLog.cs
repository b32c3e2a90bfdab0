using CandyWorks.Engine.Diagnostics;

namespace QuillBaseCore;

/// <summary>The framework's switchable debug log: silent unless <see cref="isDebug"/> is set; lines start with "[APP]:".</summary>
public static class UtilsLog
{
    /// <summary>Turns the debug log on (the command line's debug switch sets it).</summary>
    public static bool isDebug;

    public static void Log(string msg)
    {
        if (isDebug)
        {
            EngineLog.Info("[APP]:" + msg);
        }
    }

    public static void LogWarning(string msg)
    {
        if (isDebug)
        {
            EngineLog.Warning("[APP]:" + msg);
        }
    }

    public static void LogError(string msg)
    {
        if (isDebug)
        {
            EngineLog.Error("[APP]:" + msg);
        }
    }
}

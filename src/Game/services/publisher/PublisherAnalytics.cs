using CandyWorks.Engine.Diagnostics;

namespace QuillBaseCore;

/// <summary>One report to the publisher's analytics: "game started" or "game finished".</summary>
/// <param name="Kind">"game started" or "game finished".</param>
/// <param name="LevelComplete">The level-complete flag of a "game finished" report; null for "game started".</param>
/// <param name="Score">The score of a "game finished" report; null for "game started".</param>
public readonly record struct PublisherReport(string Kind, bool? LevelComplete, int? Score);

/// <summary>
/// Our side of the publisher's analytics service: two reports per level. No service is linked into this
/// build, so each report is written to the engine log and raised on <see cref="Reported"/>.
/// </summary>
public static class PublisherAnalytics
{
    public const string GameStartedKind = "game started";
    public const string GameFinishedKind = "game finished";

    /// <summary>Raised for every report sent (tools and tests observe it).</summary>
    public static event Action<PublisherReport>? Reported;

    /// <summary>The game-started report (no level number).</summary>
    public static void GameStarted() => Send(new PublisherReport(GameStartedKind, null, null));

    /// <summary>The game-finished report, with the level-complete flag and a score; no extra properties.</summary>
    public static void GameFinished(bool levelComplete, int score) =>
        Send(new PublisherReport(GameFinishedKind, levelComplete, score));

    internal static void Clear() => Reported = null;

    private static void Send(PublisherReport report)
    {
        EngineLog.Info(report.LevelComplete is { } complete
            ? $"Publisher report: {report.Kind} (level complete: {(complete ? "yes" : "no")}, score: {report.Score})"
            : $"Publisher report: {report.Kind}");
        Reported?.Invoke(report);
    }
}

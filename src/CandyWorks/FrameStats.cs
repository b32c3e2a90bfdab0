using System.Globalization;
using QuillBaseCore;

namespace CandyWorks;

/// <summary>
/// The <c>--frame-stats</c> option: collects the window's frame times per game state and prints
/// their distribution (median, 95th percentile, worst, frames per second) when the run ends.
/// </summary>
internal sealed class FrameStats : IDisposable
{
    private readonly Dictionary<GameType, List<double>> _times = [];
    private GameType _state = GameType.None;

    public FrameStats() => GameStateEvents.Entered += OnEntered;

    public void Record(double seconds)
    {
        if (!_times.TryGetValue(_state, out var list))
        {
            _times[_state] = list = new List<double>(4096);
        }

        list.Add(seconds);
    }

    public void Dispose()
    {
        GameStateEvents.Entered -= OnEntered;
        var inv = CultureInfo.InvariantCulture;
        Console.Out.WriteLine("frame times by phase (ms): frames  median  p95  worst  fps(median)");
        foreach (var (state, list) in _times.OrderBy(p => (int)p.Key))
        {
            if (list.Count == 0)
            {
                continue;
            }

            list.Sort();
            var median = list[list.Count / 2] * 1000;
            var p95 = list[Math.Min(list.Count - 1, (int)(list.Count * 0.95))] * 1000;
            var worst = list[^1] * 1000;
            Console.Out.WriteLine(string.Format(inv, "{0,-16}{1,7}{2,8:F2}{3,8:F2}{4,8:F2}{5,8:F1}", state, list.Count, median, p95, worst, 1000 / median));
        }
    }

    private void OnEntered(GameType type) => _state = type;
}

using System.Globalization;

namespace CandyWorks.TestSupport;

/// <summary>
/// Drives the X pointer and keys with the <c>xdotool</c> program (XTEST events, as a real mouse would
/// send them) and finds the windows a process shows.
/// </summary>
public static class PointerRobot
{
    /// <summary>The xdotool program on PATH, or null.</summary>
    public static string? Tool { get; } = FindTool();

    /// <summary>Runs xdotool with the arguments and returns its standard output.</summary>
    public static string Run(params string[] args) => ChildProcess.Run(Tool ?? "xdotool", TimeSpan.FromSeconds(60), args).Stdout;

    /// <summary>The first window of a process (for sending keys to it).</summary>
    public static string WindowOf(int pid) =>
        Run("search", "--pid", pid.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();

    /// <summary>The window of the given size of a process: its top-left corner on the screen, or null.</summary>
    public static (int X, int Y)? FindWindow(int pid, int width, int height)
    {
        foreach (var id in Run("search", "--pid", pid.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var values = new Dictionary<string, int>();
            foreach (var line in Run("getwindowgeometry", "--shell", id.Trim()).Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = line.Split('=');
                if (parts.Length == 2 && int.TryParse(parts[1], out var v))
                {
                    values[parts[0]] = v;
                }
            }

            if (values.GetValueOrDefault("WIDTH") == width && values.GetValueOrDefault("HEIGHT") == height)
            {
                return (values["X"], values["Y"]);
            }
        }

        return null;
    }

    /// <summary>Waits for <see cref="FindWindow"/> to find the window (it takes a moment to be mapped); null after <paramref name="timeout"/>.</summary>
    public static (int X, int Y)? WaitForWindow(int pid, int width, int height, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (true)
        {
            if (FindWindow(pid, width, height) is { } corner)
            {
                return corner;
            }

            if (DateTime.UtcNow >= end)
            {
                return null;
            }

            Thread.Sleep(200);
        }
    }

    private static string? FindTool()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, "xdotool");
            if (dir.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}

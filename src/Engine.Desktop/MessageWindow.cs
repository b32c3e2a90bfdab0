using System.Diagnostics;
using Raylib_cs;

namespace CandyWorks.Engine.Desktop;

/// <summary>
/// A small window that shows one message before the program ends (a start that cannot go on), so a
/// player who started the game from a menu sees why nothing else opens. It closes on a key, a click,
/// the window's close button, or after <c>seconds</c>. Main thread; no game window may be open.
/// </summary>
public static class MessageWindow
{
    private const int Width = 520;
    private const int Height = 200;
    private const int FontSize = 20;
    private const int Margin = 20;

    /// <summary>Shows <paramref name="message"/> under <paramref name="title"/>; returns when the window is closed.</summary>
    public static void Show(string title, string message, double seconds = 30)
    {
        NativeLogs.Install();
        Raylib.InitWindow(Width, Height, title);
        if (!Raylib.IsWindowReady())
        {
            return;
        }

        try
        {
            Raylib.SetTargetFPS(30);
            var lines = Wrap(message, Width - (2 * Margin));
            var hint = "Press any key to close";
            var shown = Stopwatch.StartNew();
            while (!Raylib.WindowShouldClose() && shown.Elapsed.TotalSeconds < seconds)
            {
                if (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left))
                {
                    break;
                }

                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(255, 244, 232, 255));
                for (var i = 0; i < lines.Count; i++)
                {
                    Raylib.DrawText(lines[i], Margin, Margin + (i * (FontSize + 6)), FontSize, new Color(90, 40, 30, 255));
                }

                Raylib.DrawText(hint, Margin, Height - Margin - 16, 16, new Color(150, 110, 100, 255));
                Raylib.EndDrawing();
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The message broken into lines that fit <paramref name="width"/> pixels in the default font.</summary>
    private static List<string> Wrap(string message, int width)
    {
        var lines = new List<string>();
        var line = string.Empty;
        foreach (var word in message.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureText(candidate, FontSize) > width)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = candidate;
            }
        }

        if (line.Length > 0)
        {
            lines.Add(line);
        }

        return lines;
    }
}

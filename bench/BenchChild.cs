using System.Diagnostics;

namespace CandyWorks.Bench;

/// <summary>The bench's own program (or another .NET program) started as a child process with its output redirected.</summary>
internal static class BenchChild
{
    /// <summary>The start settings for <c>dotnet DLL ARGS</c>, with the same host the bench runs on.</summary>
    public static ProcessStartInfo For(string dll, params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return info;
    }

    /// <summary>A build of the game: a .dll through <see cref="For"/>, anything else (a native or packaged program) started as it is.</summary>
    public static ProcessStartInfo ForProgram(string program, params string[] args)
    {
        if (program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            return For(program, args);
        }

        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return info;
    }
}

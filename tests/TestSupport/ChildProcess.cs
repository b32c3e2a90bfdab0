using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace CandyWorks.TestSupport;

/// <summary>
/// Runs a child process to its end within a time-out. Both of its outputs are read while it runs, so
/// a program that writes a lot cannot fill a pipe and stall; past the time-out its process tree is
/// killed and the run fails with a <see cref="TimeoutException"/>.
/// </summary>
public static class ChildProcess
{
    /// <summary>The .NET host the tests run on (for starting a built program's DLL).</summary>
    public static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>Start settings for <paramref name="program"/> with <paramref name="args"/>, each passed as it is.</summary>
    public static ProcessStartInfo For(string program, params IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(program);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return info;
    }

    /// <summary>Runs <paramref name="program"/> with <paramref name="args"/>; see <see cref="Run(ProcessStartInfo, TimeSpan)"/>.</summary>
    public static Result Run(string program, TimeSpan timeout, params string[] args) => Run(For(program, args), timeout);

    /// <summary>Runs the process (its outputs are redirected here) and returns its exit code and outputs.</summary>
    /// <exception cref="TimeoutException">It ran longer than <paramref name="timeout"/>.</exception>
    /// <exception cref="Win32Exception">The program could not be started (not installed, say).</exception>
    public static Result Run(ProcessStartInfo info, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(info);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{info.FileName} did not start");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException(string.Create(CultureInfo.InvariantCulture,
                $"{info.FileName} {string.Join(' ', info.ArgumentList)} did not finish within {timeout.TotalSeconds:0} s."));
        }

        return new Result(process.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    /// <summary>As <see cref="Run(ProcessStartInfo, TimeSpan)"/>; null when the program is not installed.</summary>
    public static Result? TryRun(ProcessStartInfo info, TimeSpan timeout)
    {
        try
        {
            return Run(info, timeout);
        }
        catch (Win32Exception)
        {
            return null;
        }
    }

    /// <summary>Runs a system tool for a fixture (mkfifo, chattr ...); false when it fails or is not installed.</summary>
    public static bool Succeeds(string program, params string[] args) => TryRun(For(program, args), TimeSpan.FromMinutes(1)) is { ExitCode: 0 };

    /// <summary>How a child process ended, with everything it wrote.</summary>
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public string[] StdoutLines => Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        public string[] StderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}--- stderr\n{Stderr}";
    }
}

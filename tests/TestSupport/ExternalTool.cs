using System.Diagnostics;

namespace CandyWorks.TestSupport;

/// <summary>Runs a system tool (mkfifo, chattr, ...) that a test needs for a fixture.</summary>
public static class ExternalTool
{
    /// <summary>Runs <paramref name="program"/> to its end; false when it fails or is not installed.</summary>
    public static bool Run(string program, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args)
            {
                info.ArgumentList.Add(a);
            }

            using var process = Process.Start(info)!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

namespace Desktop.Tests.Support;

/// <summary>Runs the built game program (CandyWorks.dll beside the tests) as a child process.</summary>
public static class ProgramRun
{
    /// <summary>The fixture catalogue: layer table and a launcher scene with a camera, a light and lit meshes.</summary>
    public static string FixtureContent => Path.Combine(AppContext.BaseDirectory, "Fixtures", "content");

    public static ChildProcess.Result Start(params string[] args) => StartWith(null, args);

    /// <summary>Runs the program with environment variables removed (null value) or set.</summary>
    public static ChildProcess.Result StartWith(IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var info = ChildProcess.For(ChildProcess.DotnetHost, [Path.Combine(AppContext.BaseDirectory, "CandyWorks.dll"), .. args]);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                info.Environment.Remove(name);
            }
            else
            {
                info.Environment[name] = value;
            }
        }

        return ChildProcess.Run(info, TimeSpan.FromMinutes(2));
    }
}

/// <summary>A fact that needs an X display (DISPLAY set, as xvfb-run does); skipped with the reason otherwise.</summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    public NeedsDisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No X display: DISPLAY is not set. Run under a desktop session or `xvfb-run -a` (.ci/run does).";
        }
    }
}

/// <summary>A theory that needs an X display (DISPLAY set, as xvfb-run does); skipped with the reason otherwise.</summary>
public sealed class NeedsDisplayTheoryAttribute : TheoryAttribute
{
    public NeedsDisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No X display: DISPLAY is not set. Run under a desktop session or `xvfb-run -a` (.ci/run does).";
        }
    }
}

/*
 * Picks what a bench process does from its first argument and returns the exit code. The same
 * program also serves as the child process that some benches start, so the child modes are tested
 * before the table of names is looked at. With no argument the whole table runs in order within
 * one process, so static state that one bench leaves behind is seen by the next.
 */
namespace CandyWorks.Bench;

/// <summary>
/// Figures, not pass/fail: <c>dotnet run -c Release --project bench -- &lt;name&gt;</c> with a name from
/// <see cref="Benches"/> (no name runs them all).
/// </summary>
internal static class BenchProgram
{
    /// <summary>
    /// Table order is run order when no name is given. Each entry holds a method that returns an
    /// exit status, and nothing is measured until it is called. Names must be unique, since the
    /// lookup stops at the first match.
    /// </summary>
    private static readonly (string Name, string Help, Func<int> Run)[] Benches =
    [
        ("idle-frame", "one idle headless frame with 1,000 active components: time and bytes allocated", IdleFrameBench.Run),
        ("particles", "eight looping particle systems: bytes allocated and time per headless frame", ParticleFrameCost.Run),
        ("ui-frame", "HUD, coin panel and five toasts in headless frames: bytes allocated, frame and draw-list time", UiFrameBench.Run),
        ("album", "the candy album open over a level: the longest frame while its faces are drawn, then time and bytes per frame", AlbumBench.Run),
        ("maker", "the candy maker open over a level: how long an edit takes to show in the preview, the longest frame meanwhile, then time and bytes per frame", MakerBench.Run),
        ("level-run", "each shipped level played headless by the autoplayer: speed against real time", LevelBench.RunLevels),
        ("phase-frames", "frames of the choose, rubbing and cut phases: time and bytes allocated per frame", LevelBench.RunPhaseFrames),
        ("wait-frame", "a frame of each shipped level waiting for the first tap: time and bytes", LevelBench.RunWaitFrames),
        ("edition", "the shipped levels with the desktop edition beside the plain game: speed, and bytes of waiting and phase frames", EditionBench.Run),
        ("edition-profile", "the shipped levels plain and with the edition: the edition's extra time and each of its parts' share (CANDYWORKS_EDITION_LEVELS: the first N only; CANDYWORKS_EDITION_PICK=16,22: those levels), with collections and bytes allocated on and off the main thread", EditionProfile.Run),
        ("generated", "generated levels: composing and building one from a seed, its level checks, and the first ones played headless with the edition", GeneratedBench.Run),
        ("level-profile", "where each shipped level's wall time goes: frames per game state, simulation share", LevelProfile.Run),
        ("cut-scaling", "a shipped design built with 1, 2, 4 and 8 times its slices per row: cut-phase time, solver time, awake bodies and contacts per step (CANDYWORKS_CUT_DESIGN)", CutScalingBench.Run),
        ("level-build", "every level design read and built into its files in memory: milliseconds per level", LevelBuildBench.Run),
        ("level-soak", "the shipped levels played over and over, silently: a load for a profiler (CANDYWORKS_SOAK_RUNS, CANDYWORKS_SOAK_LEVEL)", LevelBench.Soak),
        ("window", "the game in a window (idle choose phase, level 3's cut) beside a plain raylib program drawing the same scene: CPU, draws, frame times, bytes, peak memory", WindowBench.Run),
        ("first-frame", "process start to first presented frame: the game vs a bare raylib window", FirstFrameBench.Run),
        ("level-end-save", "the main thread's share of the save at a level's end, handed to the writer vs waited for", SaveBench.Run),
    ];

    public static int Run(string[] args)
    {
        // A child mode is not in the table, so without this test it would end as an unknown bench
        // with exit code 2.
        if (args.Length > 0 && args[0] == WindowBench.ChildMode)
        {
            return WindowBench.RunChild(args);
        }

        // FirstFrameBench starts this program again with this argument and times it until its
        // "first-frame" line arrives, so work added ahead of this point counts towards the bare
        // window's time.
        if (args.Length > 0 && args[0] == FirstFrameBench.BareWindowMode)
        {
            return FirstFrameBench.RunBareWindow();
        }

        if (args.Length == 0)
        {
            var status = 0;
            foreach (var b in Benches)
            {
                Console.WriteLine($"== {b.Name}");
                // The statuses are combined bit by bit: a bench that returns 1, as first-frame
                // does without a display, leaves the total non-zero while the later ones still
                // run. An exception is not caught here and ends the whole run.
                status |= b.Run();
            }

            return status;
        }

        foreach (var b in Benches)
        {
            // The match is exact and case-sensitive; arguments after the name are ignored.
            if (b.Name == args[0])
            {
                return b.Run();
            }
        }

        Console.Error.WriteLine($"unknown bench '{args[0]}'; choose one of:");
        foreach (var b in Benches)
        {
            // Names are padded to 12 characters, so a longer one such as "edition-profile" pushes
            // its help text to the right.
            Console.Error.WriteLine($"  {b.Name,-12} {b.Help}");
        }

        // Reached only when no name matched.
        return 2;
    }
}

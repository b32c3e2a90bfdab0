using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Scene;

namespace CandyWorks.Engine.Tweening;

/// <summary>
/// Advances every tween of a world once per frame, in the animation stage after frame routines and
/// animators, in the order the tweens were created. Tweens created by completion callbacks join the
/// same pass (without advancing in the frame they were created). Main thread only.
/// </summary>
public sealed class TweenRunner : WorldSystem
{
    private readonly CompactingList<Tween> _tweens = new();
    private bool _advancing;

    /// <summary>Tweens that have not finished yet (including delayed ones).</summary>
    public int RunningCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _tweens.Count; i++)
            {
                if (_tweens[i].IsRunning)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>The runner of the world that owns <paramref name="target"/> (a scene object, a component or a transform).</summary>
    public static TweenRunner For(object? target)
    {
        var world = WorldOf(target)
            ?? throw new InvalidOperationException("A tween needs a target in a world (a scene object, a component or a transform).");
        return world.GetSystem<TweenRunner>();
    }

    /// <summary>
    /// Stops every running tween whose target is <paramref name="target"/> (for a scene object: also
    /// tweens of its transform and components). With <paramref name="finish"/> they jump to their end
    /// values and run their completion callbacks first. Returns how many were stopped.
    /// </summary>
    public int StopTweensOf(object target, bool finish = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var count = 0;
        var n = _tweens.Count;
        for (var i = 0; i < n && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsRunning && t.BelongsTo(target))
            {
                count++;
                if (finish)
                {
                    t.Finish();
                }
                else
                {
                    t.Stop();
                }
            }
        }

        return count;
    }

    /// <summary>Stops every tween of this world without completing them.</summary>
    public void StopEverything()
    {
        for (var i = 0; i < _tweens.Count; i++)
        {
            _tweens[i].Stop();
        }
    }

    internal static TweenRunner? Find(object target) => WorldOf(target)?.FindSystem<TweenRunner>();

    /// <summary>Starts a new tween, or one run again; one still in the list keeps its place there.</summary>
    internal T Add<T>(T tween) where T : Tween
    {
        var clock = World.Clock;
        // A tween born during a frame starts at that frame's time, so it does not advance until the next frame.
        tween.MarkBorn(clock.InFrame ? clock.FrameCount : -1);
        if (!tween.Listed)
        {
            tween.Listed = true;
            _tweens.Add(tween);
        }

        return tween;
    }

    internal void StopMatching(object target, TweenProperty property, Tween except)
    {
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t != except && t.IsRunning && t.Property == property && ReferenceEquals(t.Target, target))
            {
                t.Stop();
            }
        }
    }

    protected internal override void OnAnimate()
    {
        if (_advancing || _tweens.Count == 0)
        {
            return;
        }

        _advancing = true;
        var clock = World.Clock;
        var game = clock.DeltaTime;
        var real = clock.RealDeltaTime;
        var frame = clock.FrameCount;
        try
        {
            // Count is read every pass: tweens started by completion callbacks run in this pass too.
            for (var i = 0; i < _tweens.Count; i++)
            {
                var t = _tweens[i];
                try
                {
                    t.Advance(game, real, frame);
                }
                catch (Exception e)
                {
                    t.Stop();
                    EngineLog.Error($"A tween on {Describe(t.Target)} failed and was stopped: {e}");
                }
            }
        }
        finally
        {
            _advancing = false;
        }

        _tweens.Compact(default(StillRunning));
    }

    private readonly struct StillRunning : ICompactRule<Tween>
    {
        public bool Keep(Tween item) => item.IsRunning;

        public void Dropped(Tween item) => item.Listed = false;
    }

    private static World? WorldOf(object? target) => target switch
    {
        SceneObject o => o.World,
        Component c => c.World,
        Transform t => t.SceneObject.World,
        _ => null,
    };

    private static string Describe(object? target) => target switch
    {
        null => "nothing",
        Transform t => $"'{t.SceneObject.Name}'",
        _ => target.ToString() ?? target.GetType().Name,
    };
}

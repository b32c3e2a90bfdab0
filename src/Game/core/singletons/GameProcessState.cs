using CandyWorks.Engine;
using CandyWorks.Engine.Hosting;

namespace QuillBaseCore;

/// <summary>
/// The game's process-wide state in one place: its managers (the singletons), the event hubs and
/// the static switches and hooks belong to the world that is running. <see cref="Reset"/> gives
/// them back as a new process has them; the world's end calls it (the game's part of the builder
/// adds <see cref="GameWorldEnd"/>), so the next world starts clean and nothing static keeps an
/// ended world alive.
/// </summary>
public static class GameProcessState
{
    private static readonly object Gate = new();
    private static readonly HashSet<Type> TrackedOwners = [];
    private static readonly List<Action> Forgetters = [];

    /// <summary>Drops every subscriber of the game's events, forgets every manager and open panel, and puts the switches and hooks back.</summary>
    public static void Reset()
    {
        GameEvent.Clear();
        GameStateEvents.Clear();
        LevelEvents.Clear();
        CoinFlyEvents.Clear();
        PublisherAnalytics.Clear();
        UIToastItem.ClearBeginning();
        UIBase.ClearQueue();
        UIManager.NoticeText = null;
        CheckUtil.PointerOverUIHook = null;
        RandomUtil.Reset();
        UtilsLog.isDebug = false;
        LevelCutItem.KinematicWhenIdleByDefault = false;
        SoundsManger.BGVolume = SoundsManger.DefaultBGVolume;
        QuillEffictManager.defaultWidth = QuillEffictManager.DesignWidth;
        QuillEffictManager.defaultHeight = QuillEffictManager.DesignHeight;
        AdSdkManager.Forget();
        DataManager.Forget();
        Action[] forget;
        lock (Gate)
        {
            forget = [.. Forgetters];
        }

        foreach (var f in forget)
        {
            f();
        }
    }

    /// <summary>Remembers how to forget the one instance of <paramref name="owner"/> (a singleton class), once per class.</summary>
    internal static void Track(Type owner, Action forget)
    {
        lock (Gate)
        {
            if (TrackedOwners.Add(owner))
            {
                Forgetters.Add(forget);
            }
        }
    }
}

/// <summary>The game's part of a world's end: disposed with the world, it resets the game's process-wide state.</summary>
public sealed class GameWorldEnd : WorldSystem, IDisposable
{
    public void Dispose() => GameProcessState.Reset();
}

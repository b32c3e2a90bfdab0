/*
 * Checks that the edition's parts start, run and end with their world and leave nothing in
 * process-wide state. The leak tests play real levels with an AutoPlayer, then compare handler
 * counts read by reflection or watch weak references after a forced collection. The order tests
 * use small recording parts that write to one shared list, whose entries show the sequence of
 * calls. Static state is shared by the worlds built here, so each test disposes its world before
 * it ends.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using CandyWorks.DesktopEdition;
using CandyWorks.Engine;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Hosting;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Desktop;

/// <summary>The desktop edition lives and ends with its world; so does the game's process-wide state.</summary>
[Collection("world")]
public sealed class EditionLifetimeTests
{
    [Fact]
    public void Worlds_built_and_disposed_leave_no_handler_and_no_static_reference_behind()
    {
        // A first world is built and ended before the baseline is taken, so handlers that first
        // use leaves in static events are in both counts and only growth per world fails the test.
        using (GameTestWorld.OverFixture())
        {
        }

        var before = StaticEventHandlers();
        var ended = new List<WeakReference>();
        for (var i = 0; i < 3; i++)
        {
            ended.Add(PlayAndDispose());
        }

        var after = StaticEventHandlers();
        Assert.All(after, e => Assert.Equal(before[e.Key], e.Value));
        Assert.Null(UIManager.NoticeText);
        Assert.Null(CheckUtil.PointerOverUIHook);

        // The second collection is needed because an object with a finalizer outlives the first
        // one and can be reclaimed only after its finalizer has run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(ended, w => Assert.False(w.IsAlive, "an ended world is still reachable"));
    }

    [Fact]
    public void A_level_change_lets_go_of_the_objects_the_last_level_destroyed()
    {
        using var t = GameTestWorld.WithEdition();
        Assert.True(GameBoot.Start(t.World));
        var player = AutoPlayer.Attach(t.World, t.Platform);
        Assert.True(t.Host.RunUntil(() => GameManager.Instance.currentGameType == GameType.GameChangeState, 60 * 60));
        var first = EveryObject(t.World);
        // The state alone would not do: the first wait stopped in GameChangeState, so this one
        // would return at once. Requiring a completed level makes it wait for the next level to
        // reach that state.
        Assert.True(t.Host.RunUntil(() => player.CompletedLevels >= 1 && GameManager.Instance.currentGameType == GameType.GameChangeState, 3 * 60 * 60));

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var held = new List<string>();
        var destroyed = 0;
        // There are three outcomes. A target that exists but is no longer IsAlive was destroyed
        // and is still referenced, which is the leak; a null target was collected; a target that
        // is still IsAlive is in use and counts as neither.
        foreach (var (name, weak) in first)
        {
            if (weak.Target is CandyWorks.Engine.Scene.SceneObject o && !o.IsAlive)
            {
                held.Add(name);
            }
            else if (weak.Target is null)
            {
                destroyed++;
            }
        }

        Assert.True(held.Count == 0, $"{held.Count} destroyed objects of the first level still reachable: {string.Join(", ", held.Distinct().Take(12))}");
        // Without this lower bound the test would pass when nothing was destroyed, since no object
        // could then be held.
        Assert.True(destroyed > 10, $"the second level did not replace the first ({destroyed} of {first.Count} objects gone)");
    }

    // Weak references to every object in the world, so the caller holds none of them.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<(string Name, WeakReference Object)> EveryObject(World world)
    {
        // Walks the tree with an explicit stack, parents before their children. The strong
        // references stay in this method's frame, and NoInlining keeps them out of the caller's,
        // where they could hold objects through the collection.
        var all = new List<(string, WeakReference)>();
        var stack = new Stack<CandyWorks.Engine.Scene.Transform>();
        foreach (var root in world.Roots)
        {
            stack.Push(root.Transform);
        }

        while (stack.Count > 0)
        {
            var tr = stack.Pop();
            all.Add((tr.SceneObject.Name, new WeakReference(tr.SceneObject)));
            foreach (var child in tr.Children)
            {
                stack.Push(child);
            }
        }

        return all;
    }

    [Fact]
    public void The_editions_end_lets_go_of_every_game_event_it_subscribed_to()
    {
        // The plain run gives the handlers the game itself holds in this state. The second run
        // ends only the edition, with the world still up, so any extra count is a subscription the
        // edition kept.
        var plain = PlayToShaping(GameTestWorld.OverShippedContent(), t => { });
        var withEdition = PlayToShaping(GameTestWorld.WithEdition(), t => t.Edition.Dispose());
        Assert.Equal(plain, withEdition);
    }

    [Fact]
    public void Parts_start_and_see_frames_in_their_order_and_end_in_reverse_with_the_world()
    {
        var log = new List<string>();
        // The two parts need different types, because a second part of the same type is refused.
        var edition = new EditionParts(new EditionOptions())
            .Add(new First("a", log))
            .Add(new Second("b", log));
        var t = GameTestWorld.OverShippedContent(b => b
            .AddSystem(WorldStage.Application, () => edition)
            .WhenBuilt(static w => w.GetSystem<EditionParts>().Start()));
        // Disposal is explicit because the "end" entries are checked after it; the finally also
        // ends the world when an assertion fails.
        try
        {
            // before the world runs the parts only read their tables: a host checks its first scene first
            Assert.Equal(["prepare a", "prepare b"], log);
            Assert.True(GameBoot.Start(t.World));
            Assert.True(t.Host.RunUntil(() => edition.GameStarted, 60));
            t.Host.Frame();
            // Skips the two "prepare" entries already checked.
            Assert.Equal(["start a", "start b"], log.Skip(2).Take(2));
            // IndexOf gives -1 for a missing entry, which would satisfy the comparison below, so
            // presence is checked first.
            Assert.Contains("frame a", log);
            Assert.True(log.IndexOf("frame a") < log.IndexOf("frame b"));
            Assert.True(log.IndexOf("state a " + GameType.GameCreat) < log.IndexOf("state b " + GameType.GameCreat));
        }
        finally
        {
            t.Dispose();
        }

        Assert.Equal(["end b", "end a"], log.Where(l => l.StartsWith("end", StringComparison.Ordinal)));
        Assert.All(edition.Parts, p => Assert.False(p.IsRunning));
    }

    [Fact]
    public void The_parts_tables_are_read_while_the_world_is_built_and_a_missing_one_is_told_at_the_start()
    {
        // Usings are disposed in reverse order, so the world ends before the log capture and the
        // folder go.
        using var content = new TempFolder("cw-edition-tables-");
        Directory.CreateDirectory(Path.Combine(content.Path, GameTestWorld.TablesRoot));
        // Only the English texts get a table; the knife table is left out on purpose.
        var texts = Path.Combine(content.Path, EditionTexts.TablePrefix + EditionTexts.English + ".txt");
        File.WriteAllText(texts, """{ "badge": "Level" }""");
        using var log = new LogCapture();
        var edition = new EditionParts(new EditionOptions { Language = EditionTexts.English })
            .Add(new TextsPart())
            .Add(new ShopPart());
        using var t = new TestWorld(content.Path, configure: b => b
            .AddSystem(WorldStage.Application, () => edition)
            .WhenBuilt(static w => w.GetSystem<EditionParts>().Start()));
        // built on another thread while a window opens: no line yet, though the knife table is missing
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);

        File.Delete(texts); // what the start uses was read already
        t.Host.Frame();

        // The file is gone by now, so this value can only come from what was read during the
        // build.
        Assert.Equal("Level", edition.Get<TextsPart>().Texts["badge"]);
        Assert.Empty(edition.Get<ShopPart>().Knives);
        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal($"{KnifeBean.TableAddress}: the knife table is missing.", error.Message);
    }

    [Fact]
    public void A_part_type_is_added_once_and_only_before_the_start()
    {
        var edition = new EditionParts(new EditionOptions()).Add(new First("a", []));
        // The name differs but the type is the same, which shows that the type decides what is a
        // duplicate.
        Assert.Throws<InvalidOperationException>(() => edition.Add(new First("again", [])));
        // Find answers null for an absent part, whereas Get throws and names the type in its
        // message.
        Assert.Null(edition.Find<SoundPart>());
        Assert.Contains(nameof(SoundPart), Assert.Throws<InvalidOperationException>(() => edition.Get<SoundPart>()).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Takes ownership of the world and disposes it on return. The handlers are counted inside the
    /// using, after the given action but before that disposal, so the game's own subscriptions are
    /// still in the result.
    /// </summary>
    private static Dictionary<string, int> PlayToShaping(GameTestWorld t, Action<GameTestWorld> then)
    {
        using (t)
        {
            Assert.True(GameBoot.Start(t.World));
            AutoPlayer.Attach(t.World, t.Platform);
            Assert.True(t.Host.RunUntil(() => GameManager.Instance.currentGameType == GameType.GameChangeState, 60 * 60));
            then(t);
            return StaticEventHandlers();
        }
    }

    /// <summary>
    /// Kept out of line so that no local of this method stays on the caller's stack and keeps the
    /// world reachable. The weak reference is made while the world lives; the using then disposes
    /// it on the way out.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference PlayAndDispose()
    {
        using var t = GameTestWorld.WithEdition();
        Assert.True(GameBoot.Start(t.World));
        AutoPlayer.Attach(t.World, t.Platform);
        Assert.True(t.Host.RunUntil(() => GameManager.Instance.currentGameType == GameType.GameChangeState, 60 * 60));
        // Shows that the static was set during play, which gives the caller's later null check its
        // meaning.
        Assert.NotNull(UIManager.NoticeText);
        return new WeakReference(t.World);
    }

    /// <summary>How many handlers every static event of the game holds, by "Type.Event".</summary>
    private static Dictionary<string, int> StaticEventHandlers()
    {
        var counts = new Dictionary<string, int>();
        foreach (var type in typeof(GameEvent).Assembly.GetTypes())
        {
            foreach (var e in type.GetEvents(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
            {
                // The compiler stores a field-like event in a private static field of the same
                // name. An event with its own add and remove accessors has no such field and would
                // fail the next assertion.
                var field = type.GetField(e.Name, BindingFlags.NonPublic | BindingFlags.Static);
                Assert.NotNull(field);
                // An event without subscribers holds null and counts as 0; otherwise each entry of
                // the invocation list counts, so a handler added twice counts as 2.
                counts[type.Name + "." + e.Name] = (field!.GetValue(null) as Delegate)?.GetInvocationList().Length ?? 0;
            }
        }

        // Guards against a scan that finds nothing, where comparing two empty results would pass.
        Assert.Contains("LevelEvents.PieceChosen", counts.Keys);
        return counts;
    }

    private sealed class First(string name, List<string> log) : Recording(name, log);

    private sealed class Second(string name, List<string> log) : Recording(name, log);

    /// <summary>
    /// Parts given the same list write into one sequence, so positions in it can be compared across
    /// parts.
    /// </summary>
    private abstract class Recording(string name, List<string> log) : EditionPart
    {
        protected override void OnPrepare(ContentCatalog content, EditionOptions options) => log.Add("prepare " + name);

        protected override void OnStart() => log.Add("start " + name);

        protected override void OnEnd() => log.Add("end " + name);

        protected internal override void OnStateEntered(GameType state) => log.Add($"state {name} {state}");

        /// <summary>
        /// Logs just the first frame of each part, which keeps the list short however long the
        /// world runs.
        /// </summary>
        protected internal override void OnFrame()
        {
            if (!log.Contains("frame " + name))
            {
                log.Add("frame " + name);
            }
        }
    }
}

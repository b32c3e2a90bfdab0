using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Input;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// Beyond the book: past the level table's last row every next level is a new generated candy
/// (the <see cref="GeneratedCandies"/> of its number past the book) instead of a random row, and
/// the candy of the day (D, or <see cref="PlayCandyOfTheDay"/>) plays today's candy out of turn.
/// A candy the level checks refuse is never played. The next level's design is composed, built and
/// checked off the main thread once the level before it is won, during the game's pause before the
/// next level (2.5 s, the result card showing), so serving it only adds its files and the work never
/// shares the frames of a level being played; the files of a generated level are let go once the
/// level after it is served. Work still running when the world ends stops at its next step.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A part lets go of what it holds at its end (OnEnd), with its world.")]
public sealed class GeneratedLevelsPart : EditionPart
{
    private readonly Func<int, LevelBean?> _pastTheTable;
    private readonly Dictionary<DateOnly, GeneratedCandy> _days = [];
    private GameManager? _manager;
    private GeneratedCandy? _served;
    private (int Level, Task<GeneratedCandy> Made)? _ahead;
    private (DateOnly Day, Task<GeneratedCandy> Made)? _dayAhead;
    private readonly CancellationTokenSource _ending = new();

    public GeneratedLevelsPart() => _pastTheTable = PastTheTable;

    /// <summary>A generated candy was made and accepted (a level past the book or a candy of the day), in the order made.</summary>
    public event Action<GeneratedCandy>? CandyMade;

    /// <summary>The candy made last in this run (a level past the book or a candy of the day), or null.</summary>
    public GeneratedCandy? Latest { get; private set; }

    /// <summary>Today's calendar date (the machine's local day); a test may set another.</summary>
    public Func<DateOnly> Today { get; set; } = GeneratedCandies.LocalToday;

    /// <summary>The number past the book of the level being made ahead (or made and not served yet), or null.</summary>
    internal int? AheadLevel => _ahead?.Level;

    /// <summary>The work made ahead for <see cref="AheadLevel"/>, or null.</summary>
    internal Task<GeneratedCandy>? AheadWork => _ahead?.Made;

    protected override void OnEnd()
    {
        // what is made ahead would never be served now: the worker stops at its next step
        _ending.Cancel();
        _ending.Dispose();
        if (_manager is { IsAlive: true } manager && manager.PastTheTable == _pastTheTable)
        {
            manager.PastTheTable = null;
        }

        _manager = null;
        CandyMade = null;
    }

    protected internal override void OnStateEntered(GameType state)
    {
        if (_manager is null && state == GameType.None)
        {
            // Heard before the game chooses the first level.
            _manager = GameManager.Instance;
            _manager.PastTheTable = _pastTheTable;
        }

        // Made when the level is won and the next one will be asked for within seconds (the game's pause
        // after a level): not while a level is played, and not for a level left before its end.
        if (state == GameType.GameEnd && _manager is { IsPlayingOutOfTurn: false })
        {
            MakeAhead(UserInfoManager.Instance.levelId + 1 - LevelManager.Instance.GetAllData().Count);
        }
    }

    protected internal override void OnFrame()
    {
        if (World.Input.IsKeyPressed(Key.D) && !Edition.IsStopped)
        {
            PlayCandyOfTheDay();
        }
    }

    /// <summary>The candy of <paramref name="day"/>, made (and checked) on first asking, ready to load; null when every seed was refused.</summary>
    public GeneratedCandy? CandyOfTheDay(DateOnly day)
    {
        if (_days.TryGetValue(day, out var known))
        {
            return known;
        }

        var ahead = _dayAhead is { } a && a.Day == day ? a.Made : null;
        if (ahead is not null)
        {
            _dayAhead = null;
        }

        var candy = GeneratedCandies.OfTheDay(World.Content, day, ahead);
        if (candy is not null)
        {
            _days[day] = candy;
            Record(candy);
        }

        return candy;
    }

    /// <summary>
    /// Starts composing, building and checking the candy of <paramref name="day"/> off the main thread
    /// (the album asks before it draws its card's face), so <see cref="CandyOfTheDay"/> only serves it.
    /// </summary>
    public void MakeDayAhead(DateOnly day)
    {
        if (_days.ContainsKey(day) || _dayAhead?.Day == day)
        {
            return;
        }

        var root = World.Content.Root;
        var ending = _ending.Token;
        _dayAhead = (day, Task.Run(() => GeneratedCandies.MakeDay(root, day, ending), ending));
    }

    /// <summary>Whether <see cref="CandyOfTheDay"/> for <paramref name="day"/> would not compose on the calling thread: made before, or made ahead and done.</summary>
    public bool DayReady(DateOnly day) => _days.ContainsKey(day) || (_dayAhead is { } a && a.Day == day && a.Made.IsCompleted);

    /// <summary>
    /// Leaves the current level and plays today's candy out of turn (its end does not raise the
    /// saved level number). False while no level is in play (between two levels, or once the cut
    /// is done: a finished level keeps its step) and when the candy cannot be made (logged).
    /// </summary>
    public bool PlayCandyOfTheDay()
    {
        if (Edition.State is not (GameType.GameCreat or GameType.GameChoose or GameType.GameChangeState or GameType.GameCut))
        {
            return false;
        }

        var candy = CandyOfTheDay(Today());
        if (candy is null)
        {
            EngineLog.Warning("the candy of the day could not be made: every seed was refused");
            return false;
        }

        UIManager.Instance.ShowNotice(Edition.Get<TextsPart>().Texts["daily_candy"]);
        GameManager.Instance.PlayOutOfTurn(candy.Row(0));
        return true;
    }

    /// <summary>Starts composing, building and checking the <paramref name="past"/>th level past the book off the main thread.</summary>
    private void MakeAhead(int past)
    {
        if (past < 1 || _ahead?.Level == past)
        {
            return;
        }

        var seed = (ulong)past;
        var root = World.Content.Root;
        var ending = _ending.Token;
        _ahead = (past, Task.Run(() => GeneratedCandies.MakeChecked(root, seed, CandyDifficulty.ForLevel(past), GeneratedCandies.SceneOf(past, seed), ending), ending));
    }

    private LevelBean? PastTheTable(int levelId)
    {
        var past = levelId - LevelManager.Instance.GetAllData().Count;
        var ahead = _ahead is { } a && a.Level == past ? a.Made : null;
        _ahead = null;
        var candy = GeneratedCandies.ForLevel(World.Content, past, ahead);
        if (candy is null)
        {
            EngineLog.Warning($"no generated candy for level {levelId}: every seed was refused; a level of the book is played");
            return null;
        }

        if (_served is { } before && before.Scene != candy.Scene && !_days.ContainsValue(before))
        {
            GeneratedCandies.Forget(World.Content, before);
        }

        if (_served?.Scene != candy.Scene)
        {
            _served = candy;
            Record(candy);
        }

        return candy.Row(levelId);
    }

    private void Record(GeneratedCandy candy)
    {
        Latest = candy;
        CandyMade?.Invoke(candy);
    }
}

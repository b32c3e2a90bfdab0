using System.Collections;
using CandyWorks.Engine;
using CandyWorks.Engine.Content;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Timing;

namespace QuillBaseCore;

/// <summary>
/// Owner of the game state. Every phase change goes through <see cref="SetGameState"/>, which stores the
/// state and runs its entry action inside the call. Also chooses and loads level scenes and runs the
/// end-of-level sequence (report, wait, advance, next level).
/// </summary>
public class GameManager : SingleBehaviour<GameManager>
{
    /// <summary>The controller of the level scene now loaded; written by that controller on its creation.</summary>
    public LevelBase? mCurrentLevel;

    private GameConfigBean? _gameInitBean;
    private GameConfigBean? _defaults;
    private GameType _gameType = GameType.None;
    private LevelBean? _chosenLevel;
    private LevelBean? _outOfTurn;
    private bool _playingOutOfTurn;
    private FrameRoutine? _waitForNextLevel;
    private string? _pendingNotice;

    /// <summary>
    /// The tuning record. Until the asset has loaded (or if it is missing) readers get a fresh record's
    /// defaults, never null.
    /// </summary>
    public GameConfigBean GameConfig => _gameInitBean ?? (_defaults ??= new GameConfigBean());

    /// <summary>Whether the tuning asset has been delivered.</summary>
    public bool IsGameConfigLoaded => _gameInitBean is not null;

    public GameType currentGameType => _gameType;

    /// <summary>The level row chosen for the scene loaded last; the level controller takes it on creation.</summary>
    public LevelBean? ChosenLevel => _chosenLevel;

    /// <summary>
    /// Chooses the row for a saved level number past the table's end in place of the random row;
    /// null, or a null answer, keeps the random row. The plain game leaves it null.
    /// </summary>
    public Func<int, LevelBean?>? PastTheTable { get; set; }

    /// <summary>Whether the level now played was asked for out of turn (<see cref="PlayOutOfTurn"/>).</summary>
    public bool IsPlayingOutOfTurn => _playingOutOfTurn;

    /// <summary>
    /// Leaves the current level the way a replay does and plays <paramref name="row"/> instead. Its
    /// end does not raise the saved level number: after it, play goes on at the saved number.
    /// </summary>
    public void PlayOutOfTurn(LevelBean row)
    {
        ArgumentNullException.ThrowIfNull(row);
        _outOfTurn = row;
        SetGameState(GameType.GameFailure, false);
    }

    protected override void OnCreated() => InitData();

    /// <summary>Stores <paramref name="type"/> and runs its entry action. <paramref name="isSuccess"/> matters only for <see cref="GameType.None"/> (true: next level by the saved number; false: replay).</summary>
    public void SetGameState(GameType type, bool isSuccess)
    {
        _gameType = type;
        GameStateEvents.RaiseEntered(type);
        switch (type)
        {
            case GameType.None:
                LoadScene(isSuccess);
                UIManager.Instance.TryCloseUI(UIType.Gaming);
                break;
            case GameType.GameCreat:
                PublisherAnalytics.GameStarted();
                mCurrentLevel?.BeginCreat();
                break;
            case GameType.GameChoose:
                mCurrentLevel?.BeginChoose();
                break;
            case GameType.GameChangeState:
                mCurrentLevel?.BeginChangeState();
                break;
            case GameType.GameCut:
                mCurrentLevel?.BeginCut();
                break;
            case GameType.GameShow:
                if (mCurrentLevel?._ItemShow is { } show)
                {
                    show.BeginShow(() => SetGameState(GameType.GameEnd, true));
                }
                else
                {
                    SetGameState(GameType.GameEnd, true);
                }

                break;
            case GameType.GameEnd:
                OnGameEnd(true);
                break;
            case GameType.GameFailure:
                OnGameEnd(false);
                break;
        }
    }

    /// <summary>Ends the current level: with <paramref name="isFiniesh"/> the saved level number goes up by one; then state None.</summary>
    public void NextLevel(bool isFiniesh)
    {
        if (isFiniesh && !_playingOutOfTurn)
        {
            UserInfoManager.Instance.NextLevel(1);
        }

        SetGameState(GameType.None, isFiniesh);
    }

    /// <summary>The level row for a saved level number: number 1 is the first row, a number beyond the table a random row, a number below 1 the first row.</summary>
    internal static LevelBean? ChooseLevel(List<LevelBean> levels, int levelId)
    {
        if (levelId > levels.Count)
        {
            return RandomUtil.GetRandomItemFromList(levels);
        }

        if (levels.Count == 0)
        {
            return null;
        }

        return levels[Math.Max(levelId, 1) - 1];
    }

    private void LoadScene(bool isNeedNew)
    {
        var levels = LevelManager.Instance.GetAllData();
        var levelId = UserInfoManager.Instance.levelId;
        LevelBean? bean;
        if (_outOfTurn is { } asked)
        {
            bean = asked;
            _outOfTurn = null;
            _playingOutOfTurn = true;
        }
        else if (isNeedNew)
        {
            _playingOutOfTurn = false;
            bean = (levelId > levels.Count ? PastTheTable?.Invoke(levelId) : null) ?? ChooseLevel(levels, levelId);
        }
        else
        {
            bean = (mCurrentLevel is { IsAlive: true } level ? level.mLevelBean : null) ?? _chosenLevel;
        }

        if (bean is null)
        {
            // Nothing to load: the game stays in None. Say so rather than show an empty scene for ever.
            if (levels.Count == 0)
            {
                CannotPlay($"the level table {LevelValidator.LevelTableAddress} has no rows: no level can be loaded",
                    "No level to play: the level table is empty");
            }

            return;
        }

        _chosenLevel = bean;
        var address = AddressPathConfig.LevelPath + bean.name + AddressPathConfig.SceneSuffix;
        if (World is { } world && world.Content.LoadNow<SceneTemplate>(address) is null)
        {
            // A missing or unreadable scene would leave the last scene standing and the game in None.
            var row = levels.IndexOf(bean);
            // The name comes from the table: shown quoted and cut, like any outside value.
            var name = TextQuote.Quote(bean.name ?? string.Empty);
            var where = row >= 0 ? $"row {row + 1} of {LevelValidator.LevelTableAddress}, name {name}" : $"name {name}";
            CannotPlay($"level scene {TextQuote.Quote(address)} ({where}) is missing or cannot be read: the level cannot be played",
                $"Level {name} cannot be loaded");
            return;
        }

        _cannotPlay = null;
        AddressableManager.LoadScene(address);
    }

    /// <summary>One line on standard error for the log, and a toast for the player (as soon as the toast panel is there).</summary>
    private void CannotPlay(string line, string notice)
    {
        EngineLog.Error(line);
        _pendingNotice = notice;
        _cannotPlay = notice;
        ShowPendingNotice();
    }

    // The game cannot go on: its notice comes back as each toast fades, so the window is never blank.
    private string? _cannotPlay;
    private double _cannotPlayAgainAt;
    private const double CannotPlayRepeatSeconds = 2.5;

    private void ShowPendingNotice()
    {
        if (_pendingNotice is null || World?.FindRoot(nameof(UIManager))?.GetComponent<UIManager>() is not { mNoticeUI: not null } ui)
        {
            return;
        }

        ui.ShowNotice(_pendingNotice);
        _pendingNotice = null;
        _cannotPlayAgainAt = World!.Clock.RealTime + CannotPlayRepeatSeconds;
    }

    protected override void OnFrame()
    {
        if (_cannotPlay is not null && _pendingNotice is null && World!.Clock.RealTime >= _cannotPlayAgainAt)
        {
            _pendingNotice = _cannotPlay;
        }

        if (_pendingNotice is not null)
        {
            ShowPendingNotice();
        }
    }

    private void OnGameEnd(bool isFinish)
    {
        PublisherAnalytics.GameFinished(isFinish, 0);
        UtilsLog.LogError("过关" + (isFinish ? "成功" : "失败"));
        StopRoutine(_waitForNextLevel);
        _waitForNextLevel = StartRoutine(WaitForNextLevel(isFinish));
    }

    private IEnumerator WaitForNextLevel(bool isFinish)
    {
        yield return new WaitSeconds(GameConfig.WaitForNextLevelTime);
        NextLevel(isFinish);
    }

    private void InitData() =>
        AddressableManager.LoadAssetAsync<GameConfigBean>(AddressPathConfig.GlobaleConfig, bean => _gameInitBean = bean);
}

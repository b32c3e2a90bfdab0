using System.Collections;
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
    private FrameRoutine? _waitForNextLevel;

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
        if (isFiniesh)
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
        LevelBean? bean = isNeedNew
            ? ChooseLevel(LevelManager.Instance.GetAllData(), UserInfoManager.Instance.levelId)
            : (mCurrentLevel is { IsAlive: true } level ? level.mLevelBean : null) ?? _chosenLevel;
        if (bean is null)
        {
            return;
        }

        _chosenLevel = bean;
        AddressableManager.LoadScene(AddressPathConfig.LevelPath + bean.name + AddressPathConfig.SceneSuffix);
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

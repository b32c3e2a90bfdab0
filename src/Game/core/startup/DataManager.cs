namespace QuillBaseCore;

/// <summary>Brings the data managers into existence in their start-up order.</summary>
public static class DataManager
{
    public static LevelManager? _LevelManager;
    public static MoneyManager? _MoneyManager;
    public static Sheet1Manager? _Sheet1Manager;
    public static SDKManager? _SDKManager;
    public static UserInfoManager? _userInfoManager;
    public static GameManager? _gameManager;

    /// <summary>Forgets the managers (the world's end).</summary>
    internal static void Forget()
    {
        _LevelManager = null;
        _MoneyManager = null;
        _Sheet1Manager = null;
        _SDKManager = null;
        _userInfoManager = null;
        _gameManager = null;
    }

    /// <summary>Creates (or adopts) the tables, the SDK manager, the player data and the game manager, in that order.</summary>
    public static void InitAllData()
    {
        _LevelManager = LevelManager.Instance;
        _MoneyManager = MoneyManager.Instance;
        _Sheet1Manager = Sheet1Manager.Instance;
        _SDKManager = SDKManager.Instance;
        _userInfoManager = UserInfoManager.Instance;
        _gameManager = GameManager.Instance;
    }
}

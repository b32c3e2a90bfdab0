namespace QuillBaseCore;

/// <summary>The persisted player record. The field order is the key order of the save text.</summary>
public class UserInfoModel
{
    public string currentVersion = string.Empty;
    public int isFirstLoad;
    public long money;
    public int skinId = 1;
    public int leveleId = 1;
    public string UserName = "玩家";
    public List<int> unlockSkinList = [1];
    public int timeForTestUse;
    public List<string> listSignUpTime = [];
    public List<UserSkinAdInfo> listSkinWatchAdInfo = [];
    public List<UserSkinAdInfo> listSkinUIWatchAdInfo = [];
}

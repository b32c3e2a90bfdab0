namespace QuillBaseCore;

/// <summary>How many ads the player has watched toward one skin.</summary>
public class UserSkinAdInfo
{
    public int id;
    public int watchAdCount;
}

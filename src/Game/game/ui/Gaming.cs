namespace QuillBaseCore;

/// <summary>The in-game HUD panel: opening and clicks are the panel base's; nothing happens per frame.</summary>
public class Gaming : UIBase
{
}

namespace QuillBaseCore;

/// <summary>The in-game HUD panel (stand-in).</summary>
public class Gaming : UIBase
{
}

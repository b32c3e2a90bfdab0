namespace QuillBaseCore;

/// <summary>The coin counter and coin-fly panel (stand-in).</summary>
public class GameCoinFly : UIBase
{
}

namespace QuillBaseCore;

/// <summary>Base of every panel (stand-in until the UI framework lands).</summary>
public class UIBase : BaseBehaviour
{
}

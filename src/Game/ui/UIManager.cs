using CandyWorks.Engine.UI;

namespace QuillBaseCore;

/// <summary>Stand-in for the UI root until the UI framework lands: the operations exist and do nothing.</summary>
public class UIManager : SingleBehaviour<UIManager>
{
    /// <summary>Shows the panel of <paramref name="type"/>, loading it on first use.</summary>
    public void ShowUI<T>(UIType type, object? userData = null, Action<T>? loaded = null) where T : UIBase
    {
    }

    /// <summary>Switches the root canvas's render mode.</summary>
    public void ChangeUIRenderMode(CanvasRenderMode mode)
    {
    }

    /// <summary>Asks an open panel to close itself; false when it is not open.</summary>
    public bool TryCloseUI(UIType uIType) => false;

    /// <summary>Shows a short text notice.</summary>
    public void ShowNotice(string content)
    {
    }
}

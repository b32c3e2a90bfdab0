using CandyWorks.Engine.Scene;

namespace QuillBaseCore;

/// <summary>Hook for a social SDK's focus handling; it has nothing to do on the desktop.</summary>
public class FBExtension : Component
{
    protected override void OnFocusChanged(bool hasFocus)
    {
    }
}

namespace QuillBaseCore;

/// <summary>Press animation styles of <see cref="ButtonExtension"/>.</summary>
public enum ButtonType
{
    /// <summary>No animation.</summary>
    None = 0,

    /// <summary>A pulse on pointer down: shrink, then spring back by itself.</summary>
    Animated = 1,

    /// <summary>Shrink while held, spring back on release.</summary>
    TouchUpSideDownAnimated = 2,
}

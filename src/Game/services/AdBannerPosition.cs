namespace QuillBaseCore;

/// <summary>Where a banner ad sits on the screen.</summary>
public enum AdBannerPosition
{
    BOTTOM = 0,
    TOP = 1,
}

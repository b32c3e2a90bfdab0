namespace CandyWorks.Engine.Storage;

/// <summary>Kinds of platform the game can run on.</summary>
public enum PlatformKind
{
    Desktop,
    Headless,
    Android,
    IPhone,
}

/// <summary>Facts about the running application: where it may keep data, its version, its platform.</summary>
public sealed class AppInfo(string persistentDataPath, string version, PlatformKind platform)
{
    /// <summary>The writable folder kept across runs (save file, settings).</summary>
    public string PersistentDataPath { get; } = persistentDataPath;

    public string Version { get; } = version;

    public PlatformKind Platform { get; } = platform;

    /// <summary>True only on the two phone platforms.</summary>
    public bool IsMobile => Platform is PlatformKind.Android or PlatformKind.IPhone;

    /// <summary>Number of vibration requests made; the desktop has no vibration motor, so nothing else happens.</summary>
    public int VibrationRequests { get; private set; }

    /// <summary>Vibrates the device where it has a motor; on the desktop it only counts the request.</summary>
    public void Vibrate() => VibrationRequests++;
}

using CandyWorks.Engine;
using CandyWorks.Engine.Scene;

namespace QuillBaseCore;

/// <summary>
/// The one door to ads and to the mini-game platform's recording, sharing, shortcut and follow
/// services. The provider lives on a scene object "adSDK" that survives scene loads. The platform
/// services do not exist on the desktop: recording reports failure, the rest never answer.
/// </summary>
public static class AdSdkManager
{
    public static SceneObject? rootObj;

    private static BaseAdSdk? _adSdk;

    /// <summary>Forgets the provider and its object (the world's end).</summary>
    internal static void Forget()
    {
        rootObj = null;
        _adSdk = null;
    }

    /// <summary>The ads provider, created with its "adSDK" object on first request (again if that object was destroyed).</summary>
    public static BaseAdSdk instance
    {
        get
        {
            // An object of an earlier world (tests start fresh worlds) counts as gone too.
            if (rootObj is null || !rootObj.IsAlive || !ReferenceEquals(rootObj.World, GameWorld.Current))
            {
                rootObj = new SceneObject("adSDK", GameWorld.Running);
                rootObj.KeepAcrossSceneLoads();
                _adSdk = rootObj.AddComponent<EditorAdSDK>();
            }

            return _adSdk!;
        }
    }

    /// <summary>Screen recording is unavailable: reports (0, "null") to <paramref name="failureCallBack"/> if given and returns false.</summary>
    public static bool StartRecordWindow(bool isRecordAudio = true, int maxRecordTime = 600, Action? startCallBack = null, Action<int, string>? failureCallBack = null)
    {
        failureCallBack?.Invoke(0, "null");
        return false;
    }

    /// <summary>Nothing was recorded: the duration is 0 and no callback runs.</summary>
    public static void EndRecordWindow(out int recordDuration, Action<string>? startCallback = null, Action<int, string>? errorCallback = null, bool isRecordAudio = true, int maxRecordTimeSec = 600) =>
        recordDuration = 0;

    /// <summary>No sharing service: nothing happens and no callback runs.</summary>
    public static void ShareRecord(Action? successCallBack = null, Action<string>? failure = null, Action? cancleCallBack = null)
    {
    }

    /// <summary>No desktop-shortcut service: nothing happens and no callback runs.</summary>
    public static void SetAppInDesktop(Action<bool>? result)
    {
    }

    /// <summary>No desktop-shortcut service: nothing happens and no callback runs.</summary>
    public static void CheckIsShortcutExit(Action<bool>? isExit)
    {
    }

    /// <summary>No follow service: nothing happens and no callback runs.</summary>
    public static void Follow(Action? followCallBack, Action<int, string>? errorCallBack)
    {
    }
}

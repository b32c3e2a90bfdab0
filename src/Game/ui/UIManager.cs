using System.Globalization;
using System.Numerics;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Mathematics;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.UI;

namespace QuillBaseCore;

/// <summary>
/// Owns the user interface: the root canvas on its own object (which survives scene loads), one
/// panel record per <see cref="UIType"/>, the black mask behind modal panels, and the doors to the
/// toast panel and the coin panel.
/// </summary>
public class UIManager : SingleBehaviour<UIManager>
{
    /// <summary>Set in the start scene (optional): the camera the canvas takes in screen-space-with-camera mode, at plane distance 100.</summary>
    public Camera? mUICamera;

    /// <summary>Set in the start scene (optional): the splash picture that <c>hideSplash</c> (an animation event) hides.</summary>
    public Transform? splashImg;
    [NotDesigner]
    public Canvas? canvas;
    [NotDesigner]
    public CanvasScaler? canvasScaler;
    [NotDesigner]
    public UiRaycaster? graphicRaycaster;
    [NotDesigner]
    public RawImage? mBlackMask;
    [NotDesigner]
    public UIToast? mNoticeUI;
    [NotDesigner]
    public GameCoinFly? mUICoinFly;

    /// <summary>Whether a member's panel is modal (its display text holds "true"); replaceable in tests.</summary>
    internal static Func<UIType, bool> IsModal = static t => t.Display().Contains("true", StringComparison.Ordinal);

    private RectTransform? uiroot;
    private Dictionary<UIType, UICache> mUIDic = [];

    protected override void OnCreated()
    {
        uiroot = (RectTransform)SceneObject.UseRectTransform();
        canvas = SceneObject.AddComponent<Canvas>();
        canvasScaler = SceneObject.AddComponent<CanvasScaler>();
        SetCanvasScaler();
        graphicRaycaster = SceneObject.AddComponent<UiRaycaster>();
        ChangeUIRenderMode(CanvasRenderMode.WorldSpace);
        InitUIDic();
        CreatmBlackMask();
        ShowUI<UIToast>(UIType.ToastUI, null, null);
    }

    /// <summary>Shows a panel; <paramref name="loadCallBack"/> receives it as T (on arrival the first time).</summary>
    public void ShowUI<T>(UIType type, object? userData = null, Action<T>? loadCallBack = null) where T : class
    {
        if (!mUIDic.ContainsKey(type))
        {
            EngineLog.Error("ui show exception!!!");
        }

        mUIDic[type].ShowUI(userData, loadCallBack);
    }

    /// <summary>The attach step: adopts a freshly instantiated template as the panel of <paramref name="_type"/>.</summary>
    internal T? ShowUI<T>(UIType _type, SceneObject go) where T : class
    {
        NormalizeUI(go.Transform);
        var panelCanvas = go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>();
        panelCanvas.OverrideSorting = true;
        panelCanvas.SortingOrder = (int)_type * 100;
        if (go.GetComponent<UiRaycaster>() is null)
        {
            go.AddComponent<UiRaycaster>();
        }

        var ui = go.GetComponent<T>();
        if (ui is null)
        {
            EngineLog.Error("ui:" + go.Name + "did not find uibase script!");
        }

        if (_type == UIType.GameCoinFly)
        {
            mUICoinFly = ui as GameCoinFly;
        }
        else if (_type == UIType.ToastUI)
        {
            mNoticeUI = ui as UIToast;
        }

        return ui;
    }

    /// <summary>Closes a panel at once, without animation.</summary>
    public void CloseUI(UIType type)
    {
        if (mUIDic.TryGetValue(type, out var cache))
        {
            cache.CloseUI();
        }
        else
        {
            EngineLog.Error("close ui:" + type + "false !!!");
        }

        UpdateBlackMask();
    }

    /// <summary>Asks an open panel to close itself with its animation; false when it is not open or has not arrived.</summary>
    public bool TryCloseUI(UIType uIType)
    {
        if (!mUIDic.TryGetValue(uIType, out var cache) || !cache.IsActive || cache.UI is not { IsAlive: true } ui)
        {
            return false;
        }

        ui.Close();
        return true;
    }

    public bool IsOpen(UIType _type) => mUIDic.TryGetValue(_type, out var cache) && cache.IsActive;

    public UICache? GetUI(UIType _type) => mUIDic.TryGetValue(_type, out var cache) ? cache : null;

    /// <summary>Shows the mask beneath the highest active modal panel, or hides it.</summary>
    internal void UpdateBlackMask()
    {
        foreach (var cache in mUIDic.Values)
        {
            cache.RemoveMask();
        }

        var values = Enum.GetValues<UIType>();
        Array.Sort(values); // by value: the listing order puts negative members last
        for (var i = values.Length - 1; i >= 0; i--)
        {
            if (mUIDic.TryGetValue(values[i], out var cache) && cache.IsActive && IsModal(values[i]))
            {
                if (mBlackMask is not null)
                {
                    mBlackMask.Enabled = true;
                }

                cache.AttachMask();
                return;
            }
        }

        if (mBlackMask is not null)
        {
            mBlackMask.Enabled = false;
        }
    }

    /// <summary>Makes a UI object the last child of the root canvas, stretched over it.</summary>
    public void NormalizeUI(Transform tran)
    {
        tran.SetParent(Transform, keepWorldPlacement: false);
        tran.SetAsLastSibling();
        if (tran is RectTransform rt)
        {
            rt.Stretch();
        }

        tran.LocalPosition = Vector3.Zero;
        tran.LocalRotation = Quaternion.Identity;
        tran.LocalScale = Vector3.One;
    }

    /// <summary>Switches the root canvas between the three render modes.</summary>
    public void ChangeUIRenderMode(CanvasRenderMode renderMode)
    {
        if (canvas is null)
        {
            return;
        }

        canvas.RenderMode = renderMode;
        if (renderMode == CanvasRenderMode.ScreenCamera)
        {
            if (mUICamera is not null)
            {
                canvas.PlaneDistance = 100f;
                canvas.Camera = mUICamera;
                canvas.AdditionalVertexChannels = 31;
            }
            else
            {
                canvas.PlaneDistance = 1f;
                canvas.Camera = World?.FindSystem<RenderRegistry>()?.MainCamera;
            }
        }

        canvas.SortingLayerName = "UI";
        canvas.SortingOrder = 0;
        canvas.Refresh();
    }

    /// <summary>Creates the black mask if there is none.</summary>
    public void CreatmBlackMask()
    {
        if (mBlackMask is not null)
        {
            return;
        }

        var mask = new SceneObject("BlackMask", World!, rectTransform: true);
        NormalizeUI(mask.Transform);
        mBlackMask = mask.AddComponent<RawImage>();
        mBlackMask.Color = new Color(1f, 1f, 1f, 0.6f);
    }

    /// <summary>Whether any UI element lies under a screen point.</summary>
    public bool IsPointerOverUIObject(Vector2 screenPosition) => World!.GetSystem<UiSystem>().IsPointerOverUi(screenPosition);

    /// <summary>
    /// Read by every notice before it is shown: the text in the player's language (set by the desktop
    /// edition; none, the text as given).
    /// </summary>
    public static Func<string, string>? NoticeText;

    public void ShowNotice(string str)
    {
        str = NoticeText?.Invoke(str) ?? str;
        if (mNoticeUI is not null)
        {
            mNoticeUI.ShowUIToast(str);
        }
        else
        {
            ShowUI<UIToast>(UIType.ToastUI, null, t => t.ShowUIToast(str));
        }
    }

    public void ShowNotice(string notice, Sprite? icon)
    {
        notice = NoticeText?.Invoke(notice) ?? notice;
        if (mNoticeUI is not null)
        {
            mNoticeUI.ShowUIToast(notice, icon);
        }
        else
        {
            ShowUI<UIToast>(UIType.ToastUI, null, t => t.ShowUIToast(notice, icon));
        }
    }

    public void ShowNotice(string notice, Vector3 wordPos, Sprite? icon)
    {
        notice = NoticeText?.Invoke(notice) ?? notice;
        if (mNoticeUI is not null)
        {
            mNoticeUI.ShowUIToast(notice, wordPos, icon);
        }
        else
        {
            ShowUI<UIToast>(UIType.ToastUI, null, t => t.ShowUIToast(notice, wordPos, icon));
        }
    }

    /// <summary>Plays the coin fly (which also credits the coins) once the coin panel has arrived; otherwise nothing.</summary>
    public void FlyMoney(Vector2 formPos, long amount) => mUICoinFly?.FlyMoney(formPos, amount);

    public string DateTimeToStr(DateTime dt) =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}:{3}:{4}:{5}", dt.Year, dt.Month, dt.Day, dt.Hour, dt.Minute, dt.Second);

    /// <summary>Parses the colon form; fewer than six fields, a non-number or an impossible date throw.</summary>
    public DateTime StrToDateTime(string str)
    {
        var parts = str.Split(':');
        if (parts.Length < 6)
        {
            throw new FormatException($"'{str}' does not hold six date fields.");
        }

        var f = new int[6];
        for (var i = 0; i < 6; i++)
        {
            f[i] = int.Parse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
        }

        return new DateTime(f[0], f[1], f[2], f[3], f[4], f[5], DateTimeKind.Unspecified);
    }

    public bool IsToday(DateTime argu)
    {
#pragma warning disable RS0030 // a calendar day is the player's local day
        var now = DateTime.Now;
#pragma warning restore RS0030
        return argu.Day == now.Day && argu.Year == now.Year && argu.Month == now.Month;
    }

    public bool IsToday(string dateValue) => IsToday(StrToDateTime(dateValue));

    private void SetCanvasScaler()
    {
        canvasScaler!.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvasScaler.ReferenceResolution = new Vector2(1080f, 1920f);
        canvasScaler.MatchMode = ScreenMatchMode.MatchWidthOrHeight;
        canvasScaler.Match = 0f;
    }

    private void InitUIDic()
    {
        mUIDic = [];
        var values = Enum.GetValues<UIType>();
        Array.Sort(values);
        foreach (var v in values)
        {
            mUIDic.Add(v, new UICache(v));
        }
    }

    private void hideSplash() => splashImg?.SceneObject.SetActive(false);
}

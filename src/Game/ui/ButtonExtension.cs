using CandyWorks.Engine.Content;
using System.Numerics;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.Tweening;
using CandyWorks.Engine.UI;

namespace QuillBaseCore;

/// <summary>
/// Sits beside a button and adds a long press (once or every frame while held), a double click
/// with a delayed single click, separate down and up events and a press animation of the scale.
/// Its settings and the listeners of its six events are set in the template.
/// Also greys out buttons and UI subtrees with the built-in grey material.
/// </summary>
public class ButtonExtension : BaseBehaviour, IUiPointerDown, IUiPointerUp, IUiPointerExit, IUiPointerClick
{
    [Bounded(0, 60)]
    public float pressDurationTime = 1f;
    public bool responseOnceByPress;
    [Bounded(0, 10)]
    public float doubleClickIntervalTime = 0.5f;
    public ButtonType mType = ButtonType.None;

    private bool isDown;
    private bool isPress;
    private float downTime;
    private float clickIntervalTime;
    private int clickTimes;
    private Vector3 defaultScale = Vector3.One;
    private Button? _btn;
    private Tween? _ani;

    // The six events: lists of listeners, wired in the template ({ "target", "method", "argument" }
    // entries, see WiredHandler) or added in code (new WiredHandler(action)).

    /// <summary>Two or more clicks in one series.</summary>
    public List<WiredHandler> onDoubleClick = [];

    /// <summary>A long press (once per hold or every frame of it, see <see cref="responseOnceByPress"/>).</summary>
    public List<WiredHandler> onPress = [];

    /// <summary>Exactly one click in a series, when the series ends.</summary>
    public List<WiredHandler> onClick = [];

    /// <summary>Release after a long press.</summary>
    public List<WiredHandler> OnPressEnd = [];

    /// <summary>Pointer down.</summary>
    public List<WiredHandler> OnClickDown = [];

    /// <summary>Pointer up.</summary>
    public List<WiredHandler> OnClickUp = [];

    public static void GrayUIAndSubImages(Transform parent)
    {
        var gray = UiMaterial.FindBuiltIn(UiMaterial.GrayPath);
        foreach (var image in parent.SceneObject.GetComponentsInDescendants<Image>())
        {
            image.Material = gray;
        }
    }

    public static void ClearGrayUIAndSubImages(Transform parent)
    {
        foreach (var image in parent.SceneObject.GetComponentsInDescendants<Image>())
        {
            image.Material = null;
        }
    }

    public static void GrayButtonAndSubImages(Button btn)
    {
        btn.Enabled = false;
        GrayUIAndSubImages(btn.Transform);
    }

    public static void ClearButtonGary(Button btn)
    {
        btn.Enabled = true;
        ClearGrayUIAndSubImages(btn.Transform);
    }

    void IUiPointerDown.OnUiPointerDown(UiPointerEvent e)
    {
        isDown = true;
        downTime = 0;
        DoAniamtion(true);
        WiredHandler.InvokeAll(OnClickDown, this, nameof(OnClickDown));
    }

    void IUiPointerUp.OnUiPointerUp(UiPointerEvent e)
    {
        var wasPress = isPress;
        isDown = false;
        if (wasPress)
        {
            WiredHandler.InvokeAll(OnPressEnd, this, nameof(OnPressEnd));
        }

        DoAniamtion(false);
        WiredHandler.InvokeAll(OnClickUp, this, nameof(OnClickUp));
    }

    void IUiPointerExit.OnUiPointerExit(UiPointerEvent e)
    {
        isDown = false;
        isPress = false;
    }

    void IUiPointerClick.OnUiPointerClick(UiPointerEvent e)
    {
        if (isPress)
        {
            isPress = false;
            return;
        }

        clickTimes += 1;
    }

    protected override void OnCreated()
    {
        defaultScale = Transform.LocalScale;
        _btn = GetComponent<Button>();
    }

    protected override void OnFrame()
    {
        var dt = World!.Clock.DeltaTime;
        if (isDown)
        {
            if (responseOnceByPress && isPress)
            {
                return;
            }

            downTime += dt;
            if (downTime > pressDurationTime)
            {
                isPress = true;
                WiredHandler.InvokeAll(onPress, this, nameof(onPress));
            }
        }

        if (clickTimes >= 1)
        {
            clickIntervalTime += dt;
            if (clickIntervalTime >= doubleClickIntervalTime)
            {
                if (clickTimes >= 2)
                {
                    WiredHandler.InvokeAll(onDoubleClick, this, nameof(onDoubleClick));
                }
                else
                {
                    WiredHandler.InvokeAll(onClick, this, nameof(onClick));
                }

                clickIntervalTime = 0;
                clickTimes = 0;
            }
        }
    }

    private void DoAniamtion(bool isEnter)
    {
        if (_btn is null || !_btn.IsAlive || !_btn.Interactable)
        {
            return;
        }

        _ani?.Stop();
        switch (mType)
        {
            case ButtonType.Animated:
                if (isEnter)
                {
                    _ani = Transform.ScaleTo(defaultScale * 0.9f, 0.2f).WithEase(Ease.Linear).InRealTime()
                        .WhenFinished(static self => self._ani = self.Transform.ScaleTo(self.defaultScale, 0.5f).WithEase(Ease.OutElastic).InRealTime(), this);
                }

                break;
            case ButtonType.TouchUpSideDownAnimated:
                _ani = isEnter
                    ? Transform.ScaleTo(defaultScale * 0.9f, 0.2f).WithEase(Ease.Linear).InRealTime()
                    : Transform.ScaleTo(defaultScale, 0.5f).WithEase(Ease.OutElastic).InRealTime();
                break;
        }
    }
}

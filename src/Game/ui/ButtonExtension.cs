using CandyWorks.Engine.Content;
using System.Numerics;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.Tweening;
using CandyWorks.Engine.UI;

namespace QuillBaseCore;

/// <summary>
/// Sits beside a button and adds a long press (once or every frame while held), a double click
/// with a delayed single click, separate down and up events and a press animation of the scale.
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

    public event Action? onDoubleClick;

    public event Action? onPress;

    public event Action? onClick;

    public event Action? OnPressEnd;

    public event Action? OnClickDown;

    public event Action? OnClickUp;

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
        OnClickDown?.Invoke();
    }

    void IUiPointerUp.OnUiPointerUp(UiPointerEvent e)
    {
        var wasPress = isPress;
        isDown = false;
        if (wasPress)
        {
            OnPressEnd?.Invoke();
        }

        DoAniamtion(false);
        OnClickUp?.Invoke();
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
                onPress?.Invoke();
            }
        }

        if (clickTimes >= 1)
        {
            clickIntervalTime += dt;
            if (clickIntervalTime >= doubleClickIntervalTime)
            {
                if (clickTimes >= 2)
                {
                    onDoubleClick?.Invoke();
                }
                else
                {
                    onClick?.Invoke();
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

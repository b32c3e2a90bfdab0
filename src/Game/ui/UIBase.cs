using System.Numerics;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.Tweening;
using CandyWorks.Engine.UI;

namespace QuillBaseCore;

/// <summary>
/// Base of every panel: links its "ui_" fields to children by name, routes its buttons' clicks to
/// <see cref="OnButtonClick"/>, keeps the shared list of open panels (the last is the top one) and
/// slides a direct child named "content" in on opening and out on closing.
/// </summary>
public class UIBase : BaseBehaviour
{
    private static readonly List<UIBase> UIQueues = [];

    public RectTransform? rectTransform;
    protected Tween? tweener;
    protected UIType mType = UIType.Gaming;
    private RectTransform? _contenView;

    /// <summary>The open panels, oldest first (read-only view for tools and tests).</summary>
    internal static IReadOnlyList<UIBase> OpenPanels => UIQueues;

    /// <summary>Forgets the open panels (the world's end).</summary>
    internal static void ClearQueue() => UIQueues.Clear();

    protected override void OnCreated()
    {
        rectTransform = Transform as RectTransform;
        AutoLinkUtil.AutoLinkUIProperties(this, "ui_");
        RegisterButtonEvent();
    }

    /// <summary>Told that this panel became (true) or stopped being (false) the top open panel.</summary>
    public virtual void OnShow(bool show)
    {
    }

    /// <summary>The panel is being opened as <paramref name="_type"/>; overrides call the base.</summary>
    public virtual void OnOpen(UIType _type, object? userData)
    {
        mType = _type;
        AddQueue(this);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].SceneObject.Name == "content")
            {
                _contenView = children[i] as RectTransform;
                break;
            }
        }

        if (_contenView is null)
        {
            return;
        }

        _contenView.AnchoredPosition = new Vector2(0f, -ScreenHeight());
        tweener = _contenView.MoveAnchoredTo(Vector2.Zero, 0.2f).WithEase(Ease.Linear);
    }

    /// <summary>The panel is being closed.</summary>
    public virtual void OnClose() => RemoveQueue(this);

    /// <summary>Closes the panel with its closing slide, then asks the UI manager to close its member.</summary>
    public virtual void Close()
    {
        if (_contenView is null)
        {
            UIManager.Instance.CloseUI(mType);
            return;
        }

        _contenView.MoveAnchoredTo(new Vector2(0f, -ScreenHeight()), 0.2f)
            .WithEase(Ease.Linear)
            .WhenFinished(static type => UIManager.Instance.CloseUI(type), mType);
    }

    /// <summary>A button inside the panel was clicked.</summary>
    public virtual void OnButtonClick(Button item)
    {
    }

    private static void AddQueue(UIBase ui)
    {
        UIQueues.Remove(ui);
        if (UIQueues.Count > 0)
        {
            UIQueues[^1].OnShow(false);
        }

        UIQueues.Add(ui);
        ui.OnShow(true);
    }

    private static void RemoveQueue(UIBase ui)
    {
        ui.OnShow(false);
        UIQueues.Remove(ui);
        if (UIQueues.Count > 0)
        {
            UIQueues[^1].OnShow(true);
        }
    }

    private float ScreenHeight() => World?.Platform.ScreenHeight ?? 0;

    private void RegisterButtonEvent()
    {
        foreach (var button in SceneObject.GetComponentsInDescendants<Button>())
        {
            var b = button;
            b.Clicked += () => OnButtonClick(b);
        }
    }
}

/// <summary>Base of views inside a panel: the same field linking and button routing, without opening and closing.</summary>
public class UIViewBase : BaseBehaviour
{
    public RectTransform? rectTransform;

    protected override void OnCreated()
    {
        rectTransform = Transform as RectTransform;
        AutoLinkUtil.AutoLinkUIProperties(this, "ui_");
        foreach (var button in SceneObject.GetComponentsInDescendants<Button>())
        {
            var b = button;
            b.Clicked += () => OnButtonClick(b);
        }
    }

    /// <summary>A button inside the view was clicked.</summary>
    public virtual void OnButtonClick(Button item)
    {
    }
}

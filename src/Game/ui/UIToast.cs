using System.Numerics;
using CandyWorks.Engine.Scene;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Tweening;
using CandyWorks.Engine.UI;

namespace QuillBaseCore;

/// <summary>
/// The toast panel: queues short notices and shows them one after another, <c>ToastShowBetween</c>
/// seconds apart; each rises and fades, then its item is reused.
/// </summary>
public class UIToast : UIBase
{
    public UIToastItem? ui_Toast;
    private readonly Queue<UIToastItem> _freeItems = new();
    private readonly Queue<UIToastItem> _noticeItems = new();
    private float timeBetween;

    /// <summary>Items that are free for reuse (tests and tools).</summary>
    internal int FreeCount => _freeItems.Count;

    /// <summary>Items filled in and waiting for their turn.</summary>
    internal int WaitingCount => _noticeItems.Count;

    public void ShowUIToast(string notice) => ShowUIToast(notice, Transform.Position, null);

    public void ShowUIToast(string notice, Sprite? icon) => ShowUIToast(notice, Transform.Position, icon);

    public void ShowUIToast(string notice, Vector3 wordPos, Sprite? icon)
    {
        var item = GetFreeItem();
        if (item is null)
        {
            return;
        }

        item.SetToastItem(notice, wordPos, icon);
        _noticeItems.Enqueue(item);
    }

    /// <summary>Takes back an item whose fade has ended (never twice).</summary>
    public void OnItemShowEnd(UIToastItem item)
    {
        if (!_freeItems.Contains(item))
        {
            _freeItems.Enqueue(item);
        }
    }

    public override void OnShow(bool show)
    {
    }

    protected override void OnFirstFrame()
    {
        if (ui_Toast is not null)
        {
            _freeItems.Enqueue(ui_Toast);
        }
    }

    protected override void OnFrame()
    {
        timeBetween -= World!.Clock.DeltaTime;
        if (timeBetween > 0)
        {
            return;
        }

        if (_noticeItems.Count > 0)
        {
            _noticeItems.Dequeue().BeginAnimation();
            timeBetween = GameManager.Instance.GameConfig.ToastShowBetween;
        }
    }

    private UIToastItem? GetFreeItem()
    {
        if (_freeItems.Count > 0)
        {
            return _freeItems.Dequeue();
        }

        if (ui_Toast is null)
        {
            return null;
        }

        var copy = SceneObjectCopier.Copy(ui_Toast.SceneObject, Transform);
        return copy.GetComponent<UIToastItem>();
    }
}

/// <summary>One toast line: an optional icon and a text, faded as a whole by its canvas group.</summary>
public class UIToastItem : UIViewBase
{
    public Image? ui_Icon;
    public Label? ui_Notices;
    private readonly NoticeItem mitem = new();
    private CanvasGroup? mCanvasGroup;

    /// <summary>The group that fades the item.</summary>
    internal CanvasGroup? Group => mCanvasGroup;

    protected override void OnCreated()
    {
        base.OnCreated();
        mCanvasGroup = GetComponent<CanvasGroup>();
    }

    /// <summary>Fills in the item, places it over <paramref name="wordPos"/> and hides it until its turn.</summary>
    public void SetToastItem(string notice, Vector3 wordPos, Sprite? icon)
    {
        mitem.mIcon = icon;
        mitem.mWorldPos = wordPos;
        mitem.mNotice = notice;
        var ui = UIManager.Instance;
        Transform.LocalPosition = Vector3Util.WorldToUILoaclPos(wordPos, World?.FindSystem<RenderRegistry>()?.MainCamera, ui.canvas);
        if (ui_Icon is not null)
        {
            if (icon is not null)
            {
                ui_Icon.SceneObject.SetActive(true);
                ui_Icon.Sprite = icon;
                ui_Icon.SetNativeSize();
            }
            else
            {
                ui_Icon.SceneObject.SetActive(false);
            }
        }

        if (ui_Notices is not null)
        {
            ui_Notices.Text = notice;
        }

        if (mCanvasGroup is not null)
        {
            mCanvasGroup.Alpha = 0f;
        }
    }

    /// <summary>
    /// Observation point for the desktop edition: a toast item is about to show, before it rises and
    /// fades (a listener may place it or end the ones still showing). The game itself does not listen.
    /// </summary>
    public static event Action<UIToastItem>? Beginning;

    /// <summary>Drops every subscriber (the world's end).</summary>
    internal static void ClearBeginning() => Beginning = null;

    /// <summary>Shows the item at once, rises 100 units over 3 s (game time) and fades out over 1 s (real time).</summary>
    public void BeginAnimation()
    {
        Beginning?.Invoke(this);
        if (mCanvasGroup is not null)
        {
            mCanvasGroup.Alpha = 1f;
        }

        if (rectTransform is not null)
        {
            rectTransform.MoveAnchoredYTo(rectTransform.AnchoredPosition.Y + 100f, 3f);
        }

        if (mCanvasGroup is not null)
        {
            mCanvasGroup.FadeTo(1f, 0f, 1f).InRealTime().WhenFinished(static item => UIManager.Instance.mNoticeUI?.OnItemShowEnd(item), this);
        }
    }
}

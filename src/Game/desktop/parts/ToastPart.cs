using System.Numerics;
using CandyWorks.Engine.Tweening;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// Toasts that do not pile up or hide a panel: a toast that begins ends the ones still showing (the
/// newest replaces them), and while a panel of the edition is open (the shop, help, the pause) it
/// shows at the bottom edge of the picture instead of over the panel's middle.
/// </summary>
public sealed class ToastPart : EditionPart
{
    /// <summary>Canvas units from the bottom edge to the middle of a toast shown while a panel is open.</summary>
    public const float BottomMiddle = 62f;

    /// <summary>The size of a toast shown while a panel is open (it fits under the panel's last line as it rises).</summary>
    public const float BesidePanelScale = 0.8f;

    private readonly Action<UIToastItem> _onBeginning;
    private readonly List<UIToastItem> _items = new(8);

    public ToastPart() => _onBeginning = OnBeginning;

    protected override void OnStart() => UIToastItem.Beginning += _onBeginning;

    protected override void OnEnd() => UIToastItem.Beginning -= _onBeginning;

    /// <summary>Whether a panel of the edition with text of its own in the middle of the picture is open.</summary>
    public static bool PanelOpen()
    {
        var ui = UIManager.Instance;
        return ui.IsOpen(UIType.KnifeShop) || ui.IsOpen(UIType.Help) || ui.IsOpen(UIType.Pause);
    }

    private void OnBeginning(UIToastItem item)
    {
        if (UIManager.Instance.mNoticeUI is not { } panel)
        {
            return;
        }

        _items.Clear();
        panel.SceneObject.CollectInDescendants(typeof(UIToastItem), false, _items);
        foreach (var other in _items)
        {
            if (other != item && other.Group is { Alpha: > 0f })
            {
                // ends at once: faded out, back among the free items
                Tweens.StopTweensOf(other.SceneObject, finish: true);
            }
        }

        _items.Clear();
        var beside = PanelOpen();
        item.Transform.LocalScale = new Vector3(beside ? BesidePanelScale : 1f);
        if (beside && item.rectTransform is { } rect && panel.rectTransform is { } area)
        {
            rect.AnchoredPosition = new Vector2(0f, -(area.Size.Y / 2f) + BottomMiddle);
        }
    }
}

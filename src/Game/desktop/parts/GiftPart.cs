using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>The daily gift: the first level of the run offers the day's coins unless they were taken today.</summary>
public sealed class GiftPart : EditionPart
{
    private bool _checked;

    protected internal override void OnFrame()
    {
        if (_checked || Edition.State == GameType.None || UIManager.Instance.mUICoinFly is null)
        {
            return;
        }

        _checked = true;
        if (DailyGift.IsDue)
        {
            UIManager.Instance.ShowUI<UIBase>(UIType.DailyGift);
        }
    }

    /// <summary>The gift was taken: its coins fly from the card to the counter (which credits them).</summary>
    public void Taken(long coins, CandyWorks.Engine.Scene.Transform? from) => Edition.Get<RewardPart>().FlyFrom(coins, from);
}

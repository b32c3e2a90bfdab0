using CandyWorks.Engine.Content;
namespace QuillBaseCore;

/// <summary>The global tuning record (durations in seconds). The defaults are those of a fresh record; the shipped asset sets its own.</summary>
public class GameConfigBean
{
    /// <summary>Minimum time between the start of two toasts.</summary>
    [Bounded(0, 10)]
    public float ToastShowBetween = 0.2f;

    /// <summary>Wait between the end of a level and the loading of the next.</summary>
    [Bounded(0, 60)]
    public float WaitForNextLevelTime = 2f;

    /// <summary>Number of coin images in one coin-fly animation.</summary>
    [Bounded(0, 100)]
    public int numberForMoneyFly = 10;

    /// <summary>Flight time of each coin image, and duration of the coin counter's roll.</summary>
    [Bounded(0, 10)]
    public float timeForMoneyFly = 1f;

    /// <summary>Flight time of a chosen piece to its slot; also the wrong-choice shake and the base of the choose-phase timers.</summary>
    [Bounded(0, 10)]
    public float ItemFlyToDesAnimationTime = 0.5f;
}

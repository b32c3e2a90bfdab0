namespace QuillBaseCore;

/// <summary>Owns the analytics provider slots and fans every event out to the first three, in order.</summary>
public class AnalyticsSdkManager : Singleton<AnalyticsSdkManager>
{
    public AnalyticsBase? _fbAnalytics;

    /// <summary>The mini-game platform's provider; while it is empty or not initialised, events are dropped.</summary>
    public AnalyticsBase? _starkMiniAnalytics;

    private AnalyticsBase? _Sdk;
    private AnalyticsBase? _gaSdk;
    private bool isInit;

    /// <summary>Creates and initialises the three providers, once per run.</summary>
    public void InitData()
    {
        if (isInit)
        {
            return;
        }

        isInit = true;
        _Sdk = new AnalyticsBase();
        _gaSdk = new AnalyticsBase();
        _fbAnalytics = new AnalyticsBase();
        _Sdk?.Init();
        _gaSdk?.Init();
        _fbAnalytics?.Init();
    }

    /// <summary>
    /// Sends the event to the first, second and third provider in that order. A provider that
    /// throws, or an empty slot (before <see cref="InitData"/>), ends the fan-out with the error.
    /// </summary>
    public virtual void LogEvent(string EventName, Dictionary<string, string>? info = null)
    {
        Receiver(_Sdk).LogEvent(EventName, info);
        Receiver(_gaSdk).LogEvent(EventName, info);
        Receiver(_fbAnalytics).LogEvent(EventName, info);
    }

    private static AnalyticsBase Receiver(AnalyticsBase? slot) =>
        slot ?? throw new InvalidOperationException("an analytics provider slot is empty");
}

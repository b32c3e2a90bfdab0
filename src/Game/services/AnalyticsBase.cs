using System.Globalization;
using System.Text;

namespace QuillBaseCore;

/// <summary>Base of analytics providers; the plain one writes each event as a debug line.</summary>
public class AnalyticsBase
{
    private bool _isInit;

    public bool isInit => _isInit;

    public virtual void Init() => _isInit = true;

    /// <summary>Writes "打点事件：{name} --- 打点参数：{entries}" (or "无" without a dictionary) to the debug log.</summary>
    public virtual void LogEvent(string EventName, Dictionary<string, string>? info = null)
    {
        if (info is not null)
        {
            UtilsLog.Log(string.Format(CultureInfo.InvariantCulture, "打点事件：{0} --- 打点参数：{1}", EventName, Render(info)));
        }
        else
        {
            UtilsLog.Log("打点事件：" + EventName + " --- 打点参数：无");
        }
    }

    /// <summary>Entries in insertion order as {key:value, ...}.</summary>
    internal static string Render(Dictionary<string, string> info)
    {
        var text = new StringBuilder("{");
        var first = true;
        foreach (var (key, value) in info)
        {
            if (!first)
            {
                text.Append(", ");
            }

            first = false;
            text.Append(key).Append(':').Append(value);
        }

        return text.Append('}').ToString();
    }
}

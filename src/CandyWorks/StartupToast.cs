using CandyWorks.Engine;
using CandyWorks.Engine.Scene;
using QuillBaseCore;

namespace CandyWorks;

/// <summary>
/// The <c>--toast TEXT</c> option: waits, frame by frame, until the UI manager's toast panel has
/// arrived, shows the text through the manager's notice door once, and removes itself.
/// </summary>
internal sealed class StartupToast : Component
{
    /// <summary>Game second from which the toast is shown: the start-up work (uploads, first layouts) is over by then.</summary>
    public const double ShowAtSeconds = 1.0;

    private string _text = string.Empty;

    public static void Request(World world, string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        var holder = new SceneObject("StartupToast", world);
        holder.KeepAcrossSceneLoads();
        holder.AddComponent<StartupToast>()._text = text;
    }

    protected override void OnFrame()
    {
        // Look the manager up without creating it: the game creates it in its own order.
        if (World!.Clock.Time >= ShowAtSeconds && World.FindRoot(nameof(UIManager))?.GetComponent<UIManager>() is { mNoticeUI: not null } ui)
        {
            ui.ShowNotice(_text);
            SceneObject.Destroy();
        }
    }
}

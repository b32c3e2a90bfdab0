namespace QuillBaseCore;

/// <summary>Forwards the end of a clip (a clip event "OnAnimationEnded") to the handlers the designer wired.</summary>
public class LevelChangeStateItem : BaseBehaviour
{
    /// <summary>The handlers called, in order, when the clip reports its end.</summary>
    public List<WiredHandler> OnAnimationEnd = [];

    /// <summary>Called by a clip event; calls every handler (nothing when none is set).</summary>
    public void OnAnimationEnded() => WiredHandler.InvokeAll(OnAnimationEnd, this, nameof(OnAnimationEnd));
}

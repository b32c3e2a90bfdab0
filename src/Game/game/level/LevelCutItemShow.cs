namespace QuillBaseCore;

/// <summary>The level's reveal (stand-in): there is nothing to play yet, so it finishes at once.</summary>
public class LevelCutItemShow : BaseBehaviour
{
    /// <summary>Plays the reveal and calls <paramref name="callback"/> once when it has finished.</summary>
    public virtual void BeginShow(Action callback) => callback();
}

namespace QuillBaseCore;

/// <summary>
/// The level controller (stand-in until the level phases land). On creation it takes the level row that
/// <see cref="GameManager"/> chose for this scene and registers as <see cref="GameManager.mCurrentLevel"/>.
/// It does not start the intro yet.
/// </summary>
public class LevelBase : BaseBehaviour
{
    /// <summary>The reveal component of the level, if it has one.</summary>
    public LevelCutItemShow? _ItemShow;

    private LevelBean? _levelBean;

    /// <summary>The level row this scene was loaded for (null when the scene was opened directly).</summary>
    public LevelBean? mLevelBean => _levelBean;

    public virtual void BeginCreat()
    {
    }

    public virtual void BeginChoose()
    {
    }

    public virtual void BeginChangeState()
    {
    }

    public virtual void BeginCut()
    {
    }

    protected override void OnCreated()
    {
        var manager = GameManager.Instance;
        _levelBean = manager.ChosenLevel;
        manager.mCurrentLevel = this;
    }
}

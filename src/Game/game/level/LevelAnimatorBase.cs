using CandyWorks.Engine.Diagnostics;

namespace QuillBaseCore;

/// <summary>
/// Sits next to an intro animator whose object is a direct child of the <see cref="LevelCreat"/>'s
/// object, and forwards the clips' numbered events to it.
/// </summary>
public class LevelAnimatorBase : BaseBehaviour
{
    private LevelCreat? _parent;
    private bool _reported;

    /// <summary>Called by a clip event with its integer argument.</summary>
    public void OnAnimationEnded(int id)
    {
        if (_parent is { IsAlive: true } parent)
        {
            parent.OnBeginAnimatorEnd(id);
        }
        else if (!_reported)
        {
            _reported = true;
            EngineLog.Error($"{this}: the parent object has no LevelCreat; intro event {id} is lost.");
        }
    }

    protected override void OnCreated() => _parent = Transform.Parent?.SceneObject.GetComponent<LevelCreat>();
}

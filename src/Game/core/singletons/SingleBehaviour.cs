using CandyWorks.Engine;
using CandyWorks.Engine.Scene;

namespace QuillBaseCore;

/// <summary>
/// Base of the managers that are scene components. The first read of <see cref="Instance"/> adopts
/// the first active <typeparamref name="T"/> found in the loaded scenes (destroying the objects of any
/// further ones) or creates a scene object named after <typeparamref name="T"/> carrying a new one.
/// Either way the manager's object survives scene loads. Main thread only.
/// </summary>
public abstract class SingleBehaviour<T> : BaseBehaviour where T : SingleBehaviour<T>, new()
{
    /// <summary>Per-type creation lock. Monitor locks are re-entrant, which the creation of a manager that reads its own Instance needs.</summary>
    protected static readonly object syncRoot = new();

    private static T? instance;

    /// <summary>The manager, adopted or created on first use; never null while a world is running.</summary>
    /// <exception cref="InvalidOperationException">No world is running.</exception>
    public static T Instance
    {
        get
        {
            var current = instance;
            if (IsLive(current))
            {
                return current!;
            }

            lock (syncRoot)
            {
                if (IsLive(instance))
                {
                    return instance!;
                }

                var world = GameWorld.Current ?? throw new InvalidOperationException($"No world is running; {typeof(T).Name} cannot be created.");
                var found = world.FindComponents<T>();
                if (CheckUtil.ListIsNull(found))
                {
                    var obj = new SceneObject(typeof(T).Name, world);
                    obj.KeepAcrossSceneLoads();
                    var created = new T();
                    // Stored before attaching: attaching runs the creation hook at once, and a read of
                    // Instance from inside it must get this very component, not make a second one.
                    instance = created;
                    GameProcessState.Track(typeof(T), static () => instance = null);
                    obj.AttachComponent(created);
                }
                else
                {
                    var first = found[0];
                    instance = first;
                    GameProcessState.Track(typeof(T), static () => instance = null);
                    first.SceneObject.KeepAcrossSceneLoads();
                    for (var i = 1; i < found.Count; i++)
                    {
                        // Never destroy the adopted manager's own object (two managers on one object).
                        if (found[i].SceneObject != first.SceneObject)
                        {
                            found[i].SceneObject.Destroy();
                        }
                    }
                }

                return instance!;
            }
        }
    }

    /// <summary>
    /// The liveness test: a destroyed component counts as empty, and so does one left over from
    /// another world (tests start a fresh world each time).
    /// </summary>
    private static bool IsLive(T? candidate) =>
        candidate is not null && candidate.IsAlive && ReferenceEquals(candidate.SceneObject.World, GameWorld.Current);
}

namespace QuillBaseCore;

/// <summary>
/// Base of the managers that are plain objects: constructed on the first read of <see cref="instance"/>
/// through their parameterless constructor (public or not), then <see cref="Init"/> runs once.
/// </summary>
public abstract class Singleton<T> where T : Singleton<T>
{
    protected static T? _instance;

    private static readonly object _objLock = new();

    protected Singleton()
    {
    }

    /// <summary>The manager object, constructed on first use.</summary>
    public static T instance
    {
        get
        {
            var current = _instance;
            if (current is not null)
            {
                return current;
            }

            lock (_objLock)
            {
                if (_instance is null)
                {
                    var created = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
                    // Stored before Init so an Init that reads instance gets this object; Init runs
                    // after the whole constructor chain, so overrides see fully built fields.
                    _instance = created;
                    GameProcessState.Track(typeof(T), static () => Depose());
                    try
                    {
                        created.Init();
                    }
                    catch
                    {
                        _instance = null;
                        throw;
                    }
                }

                return _instance;
            }
        }
    }

    /// <summary>Forgets the current object; the next read of <see cref="instance"/> constructs a new one.</summary>
    public static void Depose()
    {
        lock (_objLock)
        {
            _instance = null;
        }
    }

    /// <summary>Set-up hook, called exactly once per constructed object, at the end of its construction.</summary>
    protected virtual void Init()
    {
    }
}

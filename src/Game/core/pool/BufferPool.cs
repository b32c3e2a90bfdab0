using CandyWorks.Engine.Scene;

namespace QuillBaseCore;

/// <summary>Makes a new pooled object, possibly later, and hands it (or null when it could make none) to the callback.</summary>
public interface BufferPoolDelegate
{
    void GetData(Action<SceneObject?> callBack);
}

/// <summary>
/// A keyed object pool shared by the whole process: per key, a first-in-first-out queue of free
/// objects and one of objects handed out (an object handed out stays listed there). Objects are
/// never destroyed by the pool. Main thread only.
/// </summary>
public class BufferPool : Singleton<BufferPool>
{
    private static readonly Dictionary<string, Queue<object>> _onUseItems = [];
    private static readonly Dictionary<string, Queue<object>> _onFreeItems = [];

    /// <summary>Files <paramref name="item"/> as free under <paramref name="key"/> (once; a second filing changes nothing).</summary>
    public void EnQueuePool(string key, object item) => EnQueue(key, item, false);

    /// <summary>
    /// Hands the oldest free object of <paramref name="key"/> to <paramref name="successBack"/>, or
    /// calls <paramref name="failureCallBack"/> when there is none. A free object that is not a
    /// <typeparamref name="T"/> throws <see cref="InvalidCastException"/> after leaving the queue.
    /// </summary>
    public void GetItem<T>(string key, Action<T>? successBack, Action? failureCallBack)
    {
        if (_onFreeItems.TryGetValue(key, out var free) && free.Count > 0)
        {
            var item = free.Dequeue();
            var typed = (T)item;
            EnQueue(key, item, true);
            successBack?.Invoke(typed);
            return;
        }

        failureCallBack?.Invoke();
    }

    /// <summary>Makes a new object through <paramref name="poolDelegate"/>; a live one is filed as in use, and the callback gets whatever arrived.</summary>
    public void CreatItem(BufferPoolDelegate poolDelegate, string key, Action<SceneObject?>? callBack)
    {
        poolDelegate.GetData(obj =>
        {
            if (obj is not null && obj.IsAlive)
            {
                EnQueue(key, obj, true);
            }

            callBack?.Invoke(obj);
        });
    }

    /// <summary>Forgets every object of <paramref name="key"/>, free and in use; the objects are not touched.</summary>
    public void CleaderPool(string key)
    {
        if (_onFreeItems.TryGetValue(key, out var free))
        {
            free.Clear();
        }

        if (_onUseItems.TryGetValue(key, out var onUse))
        {
            onUse.Clear();
        }
    }

    private static void EnQueue(string key, object item, bool isOnUse)
    {
        var map = isOnUse ? _onUseItems : _onFreeItems;
        if (!map.TryGetValue(key, out var queue) || queue is null)
        {
            queue = new Queue<object>();
        }

        if (queue.Contains(item))
        {
            return;
        }

        queue.Enqueue(item);
        map[key] = queue;
    }
}

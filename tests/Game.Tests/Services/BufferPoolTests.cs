/*
 * Exercises BufferPool, which files free objects under a string key and hands them out again
 * through callbacks. EnQueuePool files an object, GetItem takes the oldest one out or calls the
 * miss callback, and CreatItem asks a BufferPoolDelegate for a new object and passes it on without
 * filing it. Only the tests that need real scene objects build a world.
 */
using CandyWorks.Engine.Scene;
using Game.Tests.Support;
using QuillBaseCore;

namespace Game.Tests.Services;

[Collection("world")]
public sealed class BufferPoolTests
{
    private sealed class Producer(Func<SceneObject?> make) : BufferPoolDelegate
    {
        /// <summary>
        /// Answers before GetData returns, so the tests can check the delivery right after
        /// CreatItem.
        /// </summary>
        public void GetData(Action<SceneObject?> callBack) => callBack(make());
    }

    // The pool's maps are process-wide, so every test uses keys of its own.
    private static string Key() => Guid.NewGuid().ToString("N");

    [Fact]
    public void Free_objects_come_out_oldest_first_once_each()
    {
        var pool = BufferPool.instance;
        var k = Key();
        object a = "a", b = "b";
        var got = new List<object>();
        var misses = 0;

        pool.GetItem<object>(k, got.Add, () => misses++);
        pool.EnQueuePool(k, a);
        // Filing an object that is already free changes nothing; a second entry would hand the
        // same object to two users.
        pool.EnQueuePool(k, a);
        pool.EnQueuePool(k, b);
        pool.GetItem<object>(k, got.Add, () => misses++);
        pool.GetItem<object>(k, got.Add, () => misses++);
        pool.GetItem<object>(k, got.Add, () => misses++);

        Assert.Equal([a, b], got);
        // The first GetItem met an unknown key and the last an emptied queue; both count as a
        // miss.
        Assert.Equal(2, misses);

        // Handed-out objects may be filed as free again.
        pool.EnQueuePool(k, b);
        pool.GetItem<object>(k, got.Add, null);
        Assert.Equal([a, b, b], got);
    }

    [Fact]
    public void Clearing_a_key_forgets_its_objects_without_touching_them()
    {
        using var t = GameTestWorld.OverFixture();
        var pool = BufferPool.instance;
        var k = Key();
        var obj = new SceneObject("pooled", t.World);
        pool.EnQueuePool(k, obj);
        pool.CleaderPool(k);
        var missed = false;
        pool.GetItem<SceneObject>(k, _ => Assert.Fail("the key was cleared"), () => missed = true);
        Assert.True(missed);
        // Clearing does not destroy: whoever filed the object still has to dispose of it.
        Assert.True(obj.IsAlive);
    }

    [Fact]
    public void A_free_object_of_another_type_throws_after_leaving_the_queue()
    {
        var pool = BufferPool.instance;
        var k = Key();
        pool.EnQueuePool(k, "text");
        Assert.Throws<InvalidCastException>(() => pool.GetItem<SceneObject>(k, null, null));
        var missed = false;
        // Asking with the right type now misses, which shows the failed cast had already taken
        // "text" out of the queue.
        pool.GetItem<string>(k, null, () => missed = true);
        Assert.True(missed);
    }

    [Fact]
    public void Created_objects_reach_the_callback_and_nothing_is_filed_for_an_empty_delivery()
    {
        using var t = GameTestWorld.OverFixture();
        var pool = BufferPool.instance;
        var k = Key();
        var delivered = new List<SceneObject?>();
        var made = new SceneObject("made", t.World);

        pool.CreatItem(new Producer(() => made), k, delivered.Add);
        pool.CreatItem(new Producer(() => null), k, delivered.Add);
        pool.CreatItem(new Producer(() => made), k, null);

        // The empty delivery is passed on as null, so callbacks must expect it; the third call has
        // no callback and adds nothing.
        Assert.Equal([made, null], delivered);
        // In-use objects are not free: nothing to hand out until filed with EnQueuePool.
        var missed = false;
        pool.GetItem<SceneObject>(k, null, () => missed = true);
        Assert.True(missed);
    }
}

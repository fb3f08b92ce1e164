/*
 * Checks the keyed object pool ItemPoolEx: the order objects come back in, expiry, the size limit
 * and how it copes with failing callbacks. Items are pushed under a key, taken back with TryGet,
 * and expire when Update is called with the current game time. TestWorld supplies that time in
 * steps of 0.1 s a frame, so the tests advance frames and then call Update themselves. The nested
 * Item counts the pool's calls and can be told to throw from each of them.
 */
using GameLib;
using Wendmoor.Engine;

namespace Wendmoor.Client.Tests.Data;

public class ItemPoolExTests
{
    /// <summary>
    /// Each counter goes up before the throw, so a call that fails is still counted.
    /// </summary>
    private sealed class Item : IItemPoolItem
    {
        public int Pushed, Got, Destroyed;
        public bool ThrowOnPush, ThrowOnGet, ThrowOnDestroy;

        public void Destroy()
        {
            Destroyed++;
            if (ThrowOnDestroy) throw new InvalidOperationException("boom");
        }

        public void OnPushToPool()
        {
            Pushed++;
            if (ThrowOnPush) throw new InvalidOperationException("push boom");
        }

        public void OnGetFromPool()
        {
            Got++;
            if (ThrowOnGet) throw new InvalidOperationException("get boom");
        }
    }

    [Fact]
    public void Takes_back_the_oldest_idle_object_of_a_key()
    {
        using var host = new TestWorld(0.1);
        var pool = new ItemPoolEx<string, Item>();
        Assert.False(pool.TryGet("never", out var none));
        Assert.Null(none);
        var a = new Item();
        var b = new Item();
        pool.Push("k", a);
        pool.Push("k", b);
        Assert.Equal(2, pool.curCnt);
        Assert.True(pool.TryGet("k", out var got));
        // Objects under one key come back in the order they were pushed, so a returns before b.
        Assert.Same(a, got);
        Assert.Equal((1, 1), (a.Pushed, a.Got));
        Assert.Equal(1, pool.curCnt);
        // An object in use must lose its expiry entry, which belongs to idle objects.
        Assert.False(pool.itemToSurviveTime.ContainsKey(a));
    }

    [Fact]
    public void Expiry_keeps_the_minimum_and_removes_one_expired_object_per_key_and_pass()
    {
        using var host = new TestWorld(0.1);
        var pool = new ItemPoolEx<int, Item>();
        // Key 1 gets six objects and key 2 gets three. Expiry leaves three per key, so key 1 loses
        // three and key 2 none: 9 - 3 = 6 remain at the end.
        var items = new Item[6];
        for (int i = 0; i < items.Length; i++)
        {
            items[i] = new Item();
            pool.Push(1, items[i]);
        }
        var three = new[] { new Item(), new Item(), new Item() };
        foreach (var i in three) pool.Push(2, i);

        var destroyedAt = new List<(int item, float time)>();
        // 160 frames of 0.1 s make 16 s, well past the third removal at about 12 to 13 s, so a
        // fourth would show up as well.
        for (int frame = 0; frame < 160; frame++)
        {
            host.Frames(1);
            pool.Update(Time.time);
            for (int i = 0; i < items.Length; i++)
                if (items[i].Destroyed == 1 && !destroyedAt.Exists(d => d.item == i)) destroyedAt.Add((i, Time.time));
        }
        // Key 1 shrinks oldest first, one per pass interval, down to the three that never expire.
        Assert.Equal(new[] { 0, 1, 2 }, destroyedAt.ConvertAll(d => d.item));
        // An object expires after 10 s but is removed only by a pass, and passes are about 1 s
        // apart, hence the upper bound of 11.1.
        Assert.InRange(destroyedAt[0].time, 10f, 11.1f);
        Assert.InRange(destroyedAt[1].time - destroyedAt[0].time, 0.9f, 1.2f);
        Assert.All(items[3..], i => Assert.Equal(0, i.Destroyed));
        Assert.All(three, i => Assert.Equal(0, i.Destroyed));
        Assert.Equal(6, pool.curCnt);
    }

    [Fact]
    public void Holds_one_more_than_the_limit_then_destroys_pushes_until_cleared()
    {
        using var host = new TestWorld(0.1);
        var pool = new ItemPoolEx<int, Item>();
        var items = new List<Item>();
        // The limit counts objects across the four keys, eight pushes each. The pool holds 31, so
        // the last push (index 31) is destroyed at once without OnPushToPool.
        for (int i = 0; i < 32; i++)
        {
            var item = new Item();
            items.Add(item);
            pool.Push(i % 4, item);
        }
        Assert.Equal(31, pool.curCnt);
        Assert.Equal(1, items[31].Destroyed);
        Assert.Equal(0, items[31].Pushed);

        // One failing Destroy must not stop Clear from reaching the rest. The rejected item 31
        // also stays at one call, as it never entered the pool.
        items[0].ThrowOnDestroy = true;
        using (var log = new LogLines())
        {
            pool.SetName("fx");
            pool.Clear();
            Assert.True(log.Has("ItemPoolEx fx clear item error:boom"));
        }
        Assert.All(items, i => Assert.Equal(1, i.Destroyed));
        Assert.Equal(0, pool.curCnt);
        Assert.Empty(pool.itemToSurviveTime);
        // Filling up to 31 again shows that Clear also reset the count the limit is checked
        // against.
        for (int i = 0; i < 31; i++) pool.Push(0, new Item());
        Assert.Equal(31, pool.curCnt);
    }

    [Fact]
    public void Callback_errors_are_logged_and_the_object_stays_usable()
    {
        using var host = new TestWorld(0.1);
        var pool = new ItemPoolEx<int, Item>();
        pool.SetName("snd");
        // Both callbacks fail, yet the item must still be stored by Push and handed out by TryGet.
        var item = new Item { ThrowOnPush = true, ThrowOnGet = true };
        using var log = new LogLines();
        pool.Push(1, item);
        Assert.True(log.Has("ItemPoolEx snd pushToPool item error:push boom"));
        Assert.Equal(1, pool.curCnt);
        Assert.True(pool.TryGet(1, out var got));
        Assert.Same(item, got);
        Assert.True(log.Has("ItemPoolEx snd getFromPool item error:get boom"));
    }

    [Fact]
    public void Options_change_the_limits()
    {
        using var host = new TestWorld(0.1);
        var pool = new ItemPoolEx<int, Item>();
        // With a limit of 1 the pool accepts pushes at counts 0 and 1, and destroys c at count 2.
        // A kept minimum of 0 lets expiry remove objects from a key this small.
        pool.SetPoolOptions(maxCacheCnt: 0, maxItemCnt: 1, itemSurviveTime: 0.5f);
        var a = new Item();
        var b = new Item();
        var c = new Item();
        pool.Push(1, a);
        pool.Push(1, b);
        pool.Push(1, c);
        Assert.Equal((0, 0, 1), (a.Destroyed, b.Destroyed, c.Destroyed));
        // Six frames make 0.6 s, past the survival time of 0.5 s, so one pass removes the oldest
        // object, a.
        host.Frames(6);
        pool.Update(Time.time);
        Assert.Equal(1, a.Destroyed);
    }
}

/*
 * Exercises the item pool by pushing fake audio channels under integer keys, taking them back, and
 * moving time by the value passed to Update. Each fake counts the pool's callbacks, so a test can
 * tell which item was stored, handed out or destroyed. The pool's own records, a list per key and
 * a survive time per item, are read directly to check that they agree with GetCnt.
 */
using GameLib;
using Wendmoor.Engine;

namespace Wendmoor.Client.Tests.Audio;

/// <summary>The sound pool on its own, with recording stand-in channels: bounds, order, the
/// switched-off pool, expiry sweeps and failing item callbacks.</summary>
public sealed class ItemAudioPoolTests : IDisposable
{
    private readonly TestWorld _host = new(frameSeconds: 0);

    public void Dispose() => _host.Dispose();

    private sealed class FakeChannel : IAudioChannel
    {
        /// <summary>
        /// Raised before the throw in each callback, so a failing callback is still counted.
        /// </summary>
        public int Destroyed, Pushed, Got;
        public bool Throw;
        public bool isValid { get; set; } = true;
        public int CurUid { get; set; }
        public int CurId { get; set; }
        public int NextId { get; set; }
        public void SetLoop(bool flag) { }
        public void Play() { }
        public void Stop() { }
        public void Pause() { }
        public void UnPause() { }
        public bool IsDone() => false;
        public bool IsEmpty() => false;
        public void SetVolume(float value) { }
        public void LoadSourceById(int id) { }
        public void LoadSource(string request) { }
        public void CleanSource() { }
        public AudioState GetState() => AudioState.None;

        public void Destroy()
        {
            Destroyed++;
            if (Throw) throw new InvalidOperationException("boom");
        }

        public void OnPushToPool()
        {
            Pushed++;
            if (Throw) throw new InvalidOperationException("boom");
        }

        public void OnGetFromPool()
        {
            Got++;
            if (Throw) throw new InvalidOperationException("boom");
        }
    }

    /// <summary>
    /// A stored item expires 10 seconds after its push. With maxCacheCnt left at 0, expiry may
    /// empty a key.
    /// </summary>
    private static ItemAudioPool Pool(int maxItemCnt, int maxCacheCnt = 0) =>
        new() { name = "SoundPool", maxItemCnt = maxItemCnt, maxCacheCnt = maxCacheCnt, itemSurviveTime = 10 };

    [Fact]
    public void The_pool_takes_its_capacity_plus_one_and_hands_items_back_oldest_first()
    {
        var pool = Pool(maxItemCnt: 2);
        var items = Enumerable.Range(0, 4).Select(_ => new FakeChannel()).ToArray();
        foreach (var i in items) pool.Push(7, i);
        // With a capacity of 2, the pushes at counts 0, 1 and 2 are accepted; the fourth finds 3
        // stored and is destroyed without its push callback.
        Assert.Equal(3, pool.GetCnt());
        Assert.Equal(new[] { 0, 0, 0, 1 }, items.Select(i => i.Destroyed));
        Assert.Equal(new[] { 1, 1, 1, 0 }, items.Select(i => i.Pushed));

        Assert.False(pool.TryGet(8, out var none));
        Assert.Null(none);
        Assert.True(pool.TryGet(7, out var a));
        Assert.True(pool.TryGet(7, out var b));
        Assert.Same(items[0], a);
        Assert.Same(items[1], b);
        Assert.Equal(1, items[0].Got);
        Assert.Equal(1, pool.GetCnt());
        // Taking an item also drops its expiry entry: three stored minus two taken leaves one.
        Assert.Single(pool.itemToSurviveTime);
    }

    [Fact]
    public void A_capacity_of_0_switches_the_pool_off()
    {
        var pool = Pool(maxItemCnt: 30);
        var kept = new FakeChannel();
        pool.Push(1, kept);
        // Lowering the capacity leaves the stored item in place. It can no longer be taken, and
        // Clear is what destroys it.
        pool.SetMaxItemCount(0);
        var refused = new FakeChannel();
        pool.Push(1, refused);
        Assert.Equal(1, refused.Destroyed);
        Assert.False(pool.TryGet(1, out _));
        // Time 1000 is far past the item's expiry at 10, yet no sweep runs, and nextGCTime keeps
        // its starting value.
        pool.Update(1000);
        Assert.Equal(0, kept.Destroyed);
        Assert.Equal(float.MinValue, pool.nextGCTime);
        pool.Clear();
        Assert.Equal(1, kept.Destroyed);
        Assert.Equal(0, pool.GetCnt());
    }

    [Fact]
    public void A_sweep_runs_once_per_interval_and_expires_one_item_per_key()
    {
        var pool = Pool(maxItemCnt: 30, maxCacheCnt: 1);
        var a = new[] { new FakeChannel(), new FakeChannel(), new FakeChannel() };
        var b = new FakeChannel();
        foreach (var i in a) pool.Push(1, i);  // expire at Time.time (0) + 10
        pool.Push(2, b);                        // kept: key 2 holds no more than maxCacheCnt

        // The first Update sweeps before anything has expired and sets the next sweep one second
        // on: 9.5 + 1 = 10.5.
        pool.Update(9.5f);
        Assert.Equal(10.5f, pool.nextGCTime);
        pool.Update(10.2f);                     // before the next sweep is due
        Assert.Equal(0, a[0].Destroyed);
        // All three items of key 1 are past their expiry at 10, but the sweep removes just the
        // oldest.
        pool.Update(10.6f);
        Assert.Equal(new[] { 1, 0, 0 }, a.Select(i => i.Destroyed));
        pool.Update(11.7f);
        pool.Update(12.8f);                     // down to maxCacheCnt for key 1
        Assert.Equal(new[] { 1, 1, 0 }, a.Select(i => i.Destroyed));
        Assert.Equal(0, b.Destroyed);
        Assert.Equal(2, pool.GetCnt());
        // The lists, the expiry entries and the count must change together, or later sweeps and
        // capacity checks would work from different totals.
        Assert.Equal(pool.GetCnt(), pool.pool.Values.Sum(l => l.Count));
        Assert.Equal(pool.GetCnt(), pool.itemToSurviveTime.Count);
    }

    [Fact]
    public void Failing_item_callbacks_are_logged_and_the_bookkeeping_holds()
    {
        var pool = Pool(maxItemCnt: 1);
        var bad = new[] { new FakeChannel { Throw = true }, new FakeChannel { Throw = true }, new FakeChannel { Throw = true } };
        foreach (var i in bad) pool.Push(3, i);  // the third is refused and destroyed
        Assert.True(pool.TryGet(3, out var got));
        Assert.Same(bad[0], got);
        pool.Push(4, new FakeChannel { Throw = true });
        pool.Clear();
        Assert.Equal(0, pool.GetCnt());
        // The first item left through TryGet, so Clear does not touch it. The second is destroyed
        // by Clear and the third was destroyed when refused.
        Assert.Equal(new[] { 0, 1, 1 }, bad.Select(i => i.Destroyed));
        var errors = _host.Errors.ToList();
        Assert.Contains("ItemPoolEx SoundPool pushToPool item error:boom", errors);
        Assert.Contains("ItemPoolEx SoundPool destroy item error:boom", errors);
        Assert.Contains("ItemPoolEx SoundPool getFromPool item error:boom", errors);
        // Two items remain at Clear, one under key 3 and one under key 4. Two messages show that
        // the first failure does not stop the loop.
        Assert.Equal(2, errors.Count(e => e == "ItemPoolEx SoundPool clear item error:boom"));
    }
}

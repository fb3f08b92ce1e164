using GameLib;
using F = Wendmoor.Client.Tests.Effects.EffectFixture;

namespace Wendmoor.Client.Tests.Effects;

/// <summary>An effect loaded for real from the sample content: through the resource manager and
/// the async loader's queue to a live instance, then parked and reused without a new load.</summary>
[Collection("host")]
public sealed class EffectLoadTests : IDisposable
{
    private readonly F _fx = new(mountSample: true);

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void A_template_loads_into_a_playing_instance_and_its_reuse_needs_no_load()
    {
        var m = _fx.Manager;
        int calledWith = 0;
        int uid = m.PlayEffect(F.Sample, (u, _) => calledWith = u, false);
        var item = _fx.Item(uid);
        Assert.Null(item.effect);
        _fx.Until(() => item.effect != null);
        Assert.Equal(uid, calledWith);
        Assert.IsType<ParticlesEffect>(item.effect);
        Assert.Equal(float.MaxValue, item.GetDieTime());  // a template without systems is endless
        var obj = item.effect!.GetObj()!;
        Assert.True(obj.activeSelf);

        m.DestroyEffect(uid);
        Assert.Equal(1, m.pool.curCnt);
        int again = m.PlayEffect(F.Sample, false);
        Assert.Same(obj, _fx.Item(again).effect!.GetObj());
        m.DestroyEffect(again);
        m.ClearEffectPool();
        Assert.True(obj.IsDestroyed);
        Assert.False(item.isLoaded);
    }
}

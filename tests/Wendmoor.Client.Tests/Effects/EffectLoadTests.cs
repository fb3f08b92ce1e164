using GameLib;
using F = Wendmoor.Client.Tests.Effects.EffectFixture;

namespace Wendmoor.Client.Tests.Effects;

/// <summary>An effect loaded for real from the sample content: through the resource manager and
/// the async loader's queue to a live instance, then parked and reused without a new load.</summary>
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

    /// <summary>A template that cannot be had ends an auto-destroy effect (its uid is free again,
    /// its 2D component disposed, the load released); a kept effect stays until the scripts end it.</summary>
    [Theory]
    [InlineData("Assets/Effects/none.prefab", "can not find abName")]   // unknown to the resource index
    [InlineData("Assets/Textures/Common/white.png", "is not an object template")]
    public void A_template_that_cannot_be_loaded_ends_an_auto_destroy_effect(string path, string why)
    {
        var m = _fx.Manager;
        GameLib.DataManager.comEffectProvider.Data[F.Texture].resPath = path;
        int auto = m.PlayEffect(F.Texture, true);
        int kept = m.PlayEffect(F.Texture, false);
        var wrapper = m.Play2DEffect(F.Texture, true, false);
        var autoItem = _fx.Item(auto);
        _fx.Until(() => !m.uid2EffectItemDict.ContainsKey(auto));
        Assert.True(autoItem.loadFailed);
        Assert.Equal(EffectState.Destroyed, autoItem.state);
        Assert.False(autoItem.isLoaded);
        Assert.False(GameLib.ResManager.ResManager.s_AssetLoaders.ContainsKey(autoItem.resId));
        _fx.Frames(2);
        Assert.True(wrapper.isDisposed);
        Assert.Empty(m.uid2Effect2DItem);
        Assert.Contains(_fx.Res.Errors, e => e.Contains($"EffectItem {auto} {path}: the template cannot be loaded", StringComparison.Ordinal));
        Assert.Contains(_fx.Res.Errors, e => e.Contains(why, StringComparison.Ordinal));

        var keptItem = _fx.Item(kept);
        Assert.True(keptItem.loadFailed);
        Assert.Null(keptItem.effect);
        m.DestroyEffect(kept);
        Assert.Empty(m.uid2EffectItemDict);
        Assert.Equal(0, m.pool.curCnt);
    }
}

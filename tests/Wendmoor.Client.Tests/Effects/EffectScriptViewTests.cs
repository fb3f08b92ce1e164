/*
 * Runs Lua chunks against the effect manager to check that calls, callbacks and return values
 * cross between scripts and C# correctly. The bindings are installed into a new environment before
 * each test, and the scripts reach the same manager through EffectManager.inst that the fixture
 * delivers templates to. Values return as Lua numbers, integers as long and fractions as double,
 * which the expected arrays have to match.
 */
using GameLib;
using Wendmoor.Scripting;
using F = Wendmoor.Client.Tests.Effects.EffectFixture;

namespace Wendmoor.Client.Tests.Effects;

/// <summary>Scripts play and drive effects through the class view every environment gets.</summary>
public sealed class EffectScriptViewTests : IDisposable
{
    private readonly F _fx = new();
    private readonly LuaEnv _env = new();

    public EffectScriptViewTests() => ScriptBindings.Install(_env);

    public void Dispose()
    {
        _env.Dispose();
        _fx.Dispose();
    }

    [Fact]
    public void Scripts_map_paths_play_with_a_callback_and_drive_the_effect_by_uid()
    {
        var r = _env.DoString(@"
            GameLib.EffectManager.MapEffectPath = function(p) return 'Lang/' .. p end
            local m = GameLib.EffectManager.inst
            _G.got = nil
            local uid = m:PlayEffect(3, function(u, e) _G.got = u; _G.life = e:GetLifeTime() end, false)
            local plain = m:PlayEffect(1, true)
            local missing = m:PlayEffect(99, true)
            return uid, plain, missing");
        // The unknown id 99 gives 0 and uses up no uid, so the 2D play further down gets uid 3.
        Assert.Equal(new object?[] { 1L, 2L, 0L }, r);
        Assert.Equal("Lang/Assets/Effects/clip.prefab", _fx.Item(1).resPath);
        // The script's hook changed the path, so the clip template must also be known under the
        // mapped one before it can be delivered.
        _fx.Templates["Lang/Assets/Effects/clip.prefab"] = _fx.Templates["Assets/Effects/clip.prefab"];
        _fx.Deliver(1);
        var after = _env.DoString(@"
            local m = GameLib.EffectManager.inst
            m:PauseEffect(1)
            m:SetEffectLayer(1, 4)
            local shown = m:HideEffect(1)
            m:DestroyEffect(1)
            return _G.got, _G.life, shown, m:GetLifeTime(1)");
        // The life time of 2.0 was read in the callback; the final 0.0 is the answer for a uid
        // already ended.
        Assert.Equal(new object?[] { 1L, 2.0, true, 0.0 }, after);
        Assert.Equal(1, EffectManager.inst.pool.curCnt);

        // A 2D play from the pool wraps at once and hands the scripts the component.
        var ui = _env.DoString(@"
            local m = GameLib.EffectManager.inst
            local c = m:Play2DEffect(3, function(g) _G.wrapped = g.name end, true, false)
            local plain = m:Play2DEffect(99, false, false)
            c:Dispose()
            return _G.wrapped, plain.effectUid");
        Assert.Equal(new object?[] { "EffectGComponent3", 0L }, ui);
        Assert.DoesNotContain(3, EffectManager.inst.uid2EffectItemDict.Keys);
    }
}

/*
 * Checks the two ways into AudioManager from outside the engine code: Lua scripts calling it
 * through the bindings, and GameSetting applying stored volumes. A test gets a fresh Lua
 * environment and an empty key-value directory, runs script text, and then reads the results from
 * the script's return values and from the manager itself. The manager, CacheUtils and the resource
 * flags are static, so what a test sets there has to be put back afterwards.
 */
using GameLib;
using UtilityTool;
using Wendmoor.Scripting;

namespace Wendmoor.Client.Tests.Audio;

/// <summary>Scripts drive the audio manager through the class view every environment gets, and
/// the stored volume settings reach it through <see cref="GameSetting"/>.</summary>
public sealed class AudioScriptViewTests : IDisposable
{
    private readonly AudioHost _audio = new();
    private readonly LuaEnv _env = new();
    /// <summary>
    /// The random part gives a test its own directory, so values stored by one run cannot reach
    /// another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "wendmoor-audio-kv-" + Guid.NewGuid().ToString("N"));

    public AudioScriptViewTests()
    {
        Directory.CreateDirectory(_dir);
        CacheUtils.dataPath = _dir;
        CacheUtils.jsonData = null;
        ScriptBindings.Install(_env);
    }

    public void Dispose()
    {
        _env.Dispose();
        CacheUtils.dataPath = null;
        CacheUtils.jsonData = null;
        Directory.Delete(_dir, true);
        _audio.Dispose();
    }

    [Fact]
    public void Stored_volumes_apply_and_scripts_play_pause_and_stop_by_uid()
    {
        // Stored volumes are percentages: "30" becomes 0.3. The "0" for effects makes the script's
        // first PlaySound return 0 without using a uid, so the Spe sound gets 1 and the later
        // sound gets 2.
        CacheUtils.SaveKeyValue("System_Setting_MusicVol", "30");
        CacheUtils.SaveKeyValue("System_Setting_FxVol", "0");
        var r = _env.DoString(@"
            GameLib.GameSetting.ApplyGameSetting()
            local m = GameLib.AudioManager.inst
            m:Init()
            local skipped = m:PlaySound(2)
            local uid = m:PlaySoundSpe(2)
            m:PauseSoundSpe(uid)
            m:SetSoundSpeVol(uid, 0.5)
            m:PlayMusic(1)
            m.SoundVol = 1
            local second = m:PlaySound(1)
            m:StopSound(second)
            return m.MusicVol, m.SoundVol, m.SoundSpeVol, skipped, uid, second, m.SoundUrl, m.GenerateAudioUid, m.bgmChannels");
        // Lua integers arrive as long and floats as double. 0.3 is rounded because a float widened
        // to double is not exactly 0.3. The two nulls show that GenerateAudioUid and bgmChannels
        // are not visible to scripts.
        Assert.Equal(new object?[] { 0.3, 1.0, 1.0, 0L, 1L, 2L, "Assets/Prefabs/Sound/{0}.prefab", null, null },
            r.Select(v => v is double d ? Math.Round(d, 4) : v));
        var m = AudioManager.inst;
        var spe = (AudioChannel)m.uid2SoundSpeChannel[1];
        Assert.Equal(AudioState.Pause, spe.GetState());
        Assert.Equal(0.5f, spe.Source!.volume);
        // No frame has run since the script stopped it, so uid 2 is still in the table.
        Assert.Equal(AudioState.Stop, m.uid2SoundChannel[2].GetState());
        Assert.Equal(AudioHost.Bgm, m.GetCurMusicChannel().CurId);
    }

    /// <summary>
    /// Climbs from the test binaries' directory towards the drive root until a parent holds
    /// game/lua/{name}.lua, so it does not depend on the build output's depth.
    /// </summary>
    private static string Module(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string f = Path.Combine(d.FullName, "game", "lua", name + ".lua");
            if (File.Exists(f)) return File.ReadAllText(f);
        }
        throw new FileNotFoundException(name);
    }

    [Fact]
    public void The_sample_games_sound_module_plays_the_theme_and_switches_music()
    {
        // Wrapping the text in a preload function lets require find the module without a file
        // search. The line break before "end" keeps a comment on the module's last line from
        // swallowing it.
        _env.DoString("package.preload['sound_demo'] = function(...)\n" + Module("sound_demo") + "\nend", "sound_demo");
        // Without the resource index it stays quiet.
        GameLib.ResManager.ResManager.s_IsLoadedDep = false;
        Assert.Equal(new object?[] { true }, _env.DoString("return require('sound_demo').start() == nil"));
        GameLib.ResManager.ResManager.s_IsLoadedDep = true;

        Vorn.VornExport.Setup();
        try
        {
            _env.DoString("demo = require('sound_demo').start()");
            var m = AudioManager.inst;
            Assert.Equal(AudioHost.Bgm, m.GetCurMusicChannel().CurId);
            // 36 frames let the theme's fade finish, so the switch starts a fade of its own
            // instead of being parked.
            _audio.Seconds(0.6);
            _env.DoString("demo.switch()");
            Assert.Equal(AudioHost.Battle, m.GetCurMusicChannel().CurId);
            Assert.Single(m.uid2SoundChannel);
            _audio.Seconds(0.6);
            _audio.Until(() => ((AudioChannel)m.GetCurMusicChannel()).Source!.isPlaying);
            _env.DoString("demo.stop()");
            Assert.Equal(AudioState.Stop, m.GetCurMusicChannel().GetState());
            Assert.DoesNotContain(_audio.Lines, l => l.Type is Wendmoor.Engine.LogType.Error or Wendmoor.Engine.LogType.Assert or Wendmoor.Engine.LogType.Exception);
        }
        finally
        {
            // Runs even when an assertion fails, so the exports set up above do not stay behind
            // for later tests.
            Vorn.VornExport.Discard();
        }
    }

    [Fact]
    public void Defaults_apply_when_nothing_is_stored()
    {
        // The directory is empty, so the values come from the defaults: music at half volume, both
        // kinds of sound at full.
        GameSetting.ApplyGameSetting();
        var m = AudioManager.inst;
        Assert.Equal((0.5f, 1f, 1f), (m.MusicVol, m.SoundVol, m.SoundSpeVol));
    }
}

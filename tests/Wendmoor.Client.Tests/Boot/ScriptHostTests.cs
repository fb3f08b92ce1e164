/*
 * Exercises the Lua side of GameMain through a ScriptHost: loading modules from zip archives,
 * passing key, focus and pause events to script functions, reporting script errors, and quitting.
 * A typical test writes archives, runs the entry module, injects input or window events, runs
 * frames, and then reads the log lines or the Lua global calls. xUnit builds a new instance for
 * each test, so each gets its own Lua environment. Input, GameConfig and ResManager are static,
 * however, so tests release keys and restore what they change.
 */
using GameLib;
using Wendmoor.Engine;
using Wendmoor.Scripting;

namespace Wendmoor.Client.Tests.Boot;

public sealed class ScriptHostTests : IDisposable
{
    /// <summary>
    /// Lua handlers that note each event in the global calls. The key handler records before it
    /// raises its error, so a failed call still shows up. The blank lines at the end keep script
    /// text appended by a test from running into the last end.
    /// </summary>
    private const string Events = """
        calls = {}
        function errorHandler(msg) return "handled: " .. tostring(msg) end
        function OnEditorKeyDown(code)
          calls[#calls + 1] = "key " .. code
          if failKeys then error("key handler failed") end
        end
        function OnApplicationFocus(f) calls[#calls + 1] = "focus " .. tostring(f) end
        function OnApplicationPause(p) calls[#calls + 1] = "pause " .. tostring(p) end


        """;

    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Needs Events to have run first, since table.concat fails on a nil calls; with no events
    /// noted it returns an empty string.
    /// </summary>
    private string Calls() => (string)_host.Run("return table.concat(calls, ',')")[0]!;

    [Fact]
    public void The_entry_module_is_read_from_the_client_archive_and_marks_the_host_ready()
    {
        // The entry module requires a second module from another archive, so one run covers both
        // lookups. The result goes into a global because a local would not be visible to the later
        // chunk.
        _host.Archive("public/zip/GameClient.zip", ("game.lua", Events + "entered = require('net.proto.login')"));
        _host.Archive("public/zip/net.zip", ("proto/login.lua", "return 'login module'"));

        Assert.True(_host.Main.RunEntry("game"));

        Assert.True(_host.Main.isReady);
        Assert.Equal("login module", _host.Run("return entered")[0]);
    }

    [Fact]
    public void A_missing_member_is_logged_and_require_fails_with_luas_own_error()
    {
        _host.Archive("public/zip/GameClient.zip", ("game.lua", "return 1"));

        // A name without dots is looked up in GameClient.zip, which exists here but lacks
        // nope.lua. The loader only logs the miss, and Lua's require then raises its usual error.
        var e = Assert.Throws<LuaScriptException>(() => _host.Run("require 'nope'"));

        Assert.Contains("module 'nope' not found", e.Message);
        Assert.Contains(_host.Host.Lines, l => l.Text == "DiskManager_GetPkgFile fail public/zip/GameClient.zip nope.lua");
        Assert.Contains(_host.Host.Lines, l => l.Type == LogType.Error && l.Text == "load lua file error!! public/zip/GameClient.zip  nope.lua");
    }

    [Fact]
    public void A_missing_archive_is_logged_the_same_way()
    {
        // No archive has been written at all; ui.panel maps to panel.lua in public/zip/ui.zip.
        var e = Assert.Throws<LuaScriptException>(() => _host.Run("require 'ui.panel'"));

        Assert.Contains("module 'ui.panel' not found", e.Message);
        Assert.Contains(_host.Host.Lines, l => l.Text == "load lua file error!! public/zip/ui.zip  panel.lua");
    }

    [Fact]
    public void A_syntax_error_in_a_module_names_the_module_and_line()
    {
        _host.Archive("public/zip/GameClient.zip", ("broken.lua", "local a = 1\nlocal b = = 2\n"));

        var e = Assert.Throws<LuaScriptException>(() => _host.Run("require 'broken'"));

        Assert.Contains("broken.lua:2: unexpected symbol near '='", e.Message);
    }

    [Fact]
    public void Escape_and_return_in_one_frame_run_only_the_escape_call()
    {
        _host.Archive("public/zip/GameClient.zip", ("game.lua", Events));
        _host.Main.RunEntry();

        // Both keys go down before the same frame, and only Escape (27) reaches the script. The
        // frame after the releases lets the next Return press (13) count as a new one.
        Input.InjectKeyDown(KeyCode.Escape);
        Input.InjectKeyDown(KeyCode.Return);
        _host.Host.Frames(1);
        Input.InjectKeyUp(KeyCode.Escape);
        Input.InjectKeyUp(KeyCode.Return);
        _host.Host.Frames(1);
        Input.InjectKeyDown(KeyCode.Return);
        _host.Host.Frames(1);
        Input.InjectKeyUp(KeyCode.Return);

        Assert.Equal("key 27,key 13", Calls());
    }

    [Fact]
    public void Quitting_destroys_the_resource_manager_before_the_disk_goes()
    {
        var loader = new GameLib.ResManager.Loader.AssetLoader(["assets/x.png"]);
        // Registered by hand under an arbitrary key, so that quitting has a live loader to
        // discard.
        GameLib.ResManager.ResManager.s_AssetLoaders[77] = loader;
        try
        {
            _host.Host.Host.FinishQuit();
            Assert.True(loader.IsDiscarded);
            Assert.Empty(GameLib.ResManager.ResManager.s_AssetLoaders);
            Assert.False(GameLib.ResManager.ResManager.s_ValidComponent.isValid);
        }
        finally
        {
            // Quitting has torn down static resource state that other tests use, so the reset must
            // run even when an assertion fails.
            Resources.ResHost.Reset();
        }
    }

    [Fact]
    public void Focus_and_pause_before_the_entry_ran_only_log()
    {
        _host.Archive("public/zip/GameClient.zip", ("game.lua", Events));
        // Defines the handlers without running the entry. The empty calls below therefore shows
        // that the host held the events back, not that there was no function to call.
        _host.Run(Events);

        _host.Host.Host.SetFocused(false);
        _host.Host.Frames(1);

        Assert.Single(_host.Host.Lines, l => l.Text.StartsWith("OnApplicationFocus:"));
        Assert.DoesNotContain(_host.Host.Lines, l => l.Text.StartsWith("OnApplicationFocusEnd:"));
        Assert.Equal("", Calls());

        // This runs Events again, which sets calls to a new table, so only events from here on are
        // listed.
        _host.Main.RunEntry();
        _host.Host.Host.SetFocused(true);
        _host.Host.Host.SetPaused(true);
        _host.Host.Frames(1);
        Assert.Equal("focus true,pause true", Calls());
        Assert.Contains(_host.Host.Lines, l => l.Text.StartsWith("OnApplicationFocusEnd:"));
        Assert.Contains(_host.Host.Lines, l => l.Text.StartsWith("OnApplicationPauseEnd:"));
    }

    [Fact]
    public void A_game_that_defines_no_event_functions_gets_empty_ones_and_its_own_win()
    {
        _host.Archive("public/zip/GameClient.zip", ("game.lua", "function OnApplicationPause(p) paused = p end"));
        _host.Main.RunEntry();

        _host.Host.Host.SetFocused(false);
        _host.Host.Host.SetPaused(true);
        // Calls three functions the game never defined. Without the host's empty versions, the
        // first would raise an error for calling a nil value.
        _host.Main.RunChunk("OnEditorKeyDown(27) OnApplicationQuit() OnApplicationDestroy()");
        _host.Host.Frames(1);

        Assert.Empty(_host.Host.Errors);
        Assert.Equal(true, _host.Run("return paused")[0]);
        Assert.Contains(_host.Host.Lines, l => l.Text.StartsWith("OnApplicationFocusEnd:"));
    }

    [Fact]
    public void A_script_error_in_a_frame_callback_is_logged_with_the_handlers_text_and_the_next_frame_runs()
    {
        _host.Archive("public/zip/GameClient.zip", ("game.lua", Events + "failKeys = true"));
        _host.Main.RunEntry();

        Input.InjectKeyDown(KeyCode.Escape);
        _host.Host.Frames(1);
        Input.InjectKeyUp(KeyCode.Escape);
        // Cleared between the two presses so that only the first fails; key 13 in the list then
        // proves that the error did not stop later frames.
        _host.Run("failKeys = false");
        Input.InjectKeyDown(KeyCode.Return);
        _host.Host.Frames(1);
        Input.InjectKeyUp(KeyCode.Return);

        Assert.Contains(_host.Host.Errors, t => t.Contains("handled: ") && t.Contains("key handler failed"));
        Assert.Equal("key 27,key 13", Calls());
    }

    [Fact]
    public void Without_an_error_handler_global_the_failed_handler_call_is_reported_after_its_cause()
    {
        // The leading @ tells Lua that the chunk name is a file name, so messages begin with
        // boom.lua:1: and not with a quoted piece of source.
        _host.Run("errorHandler = nil function boom() error('inner') end", "@boom.lua");

        var e = Assert.Throws<LuaScriptException>(() => _host.Main.RunChunk("boom()"));

        Assert.StartsWith("boom.lua:1: inner", e.Message);
        Assert.Contains("attempt to call a nil value", e.Message);
    }

    [Fact]
    public void Script_loadbuffer_compiles_into_loader_table_and_reports_compile_errors()
    {
        _host.Archive("public/zip/GameClient.zip", ("util.lua", "return 40 + 2"), ("bad.lua", "return +"));

        // Zero means the module compiled. It is stored as a function in loader__ under its name
        // and runs only when called, which is how 42 comes out on the next line.
        Assert.Equal(0, Tool.ScriptLoadbuffer("util"));
        Assert.Equal(42L, _host.Run("return loader__['util']()")[0]);

        var e = Assert.Throws<InvalidOperationException>(() => Tool.ScriptLoadbuffer("bad"));
        Assert.StartsWith("error loading module bad from CustomLoader, bad:1:", e.Message);
        // Takes one off for the util entry, so 0 means the failed module left nothing behind; a
        // result that is not an integer becomes -1 and fails.
        Assert.Equal(0L, _host.Run("local n = 0 for _ in pairs(loader__) do n = n + 1 end return n")[0] is long n ? n - 1 : -1);
    }

    [Fact]
    public void The_debugger_hook_runs_only_when_configured_and_logs_its_failure()
    {
        var saved = GameConfig.m_Config;
        try
        {
            GameConfig.m_Config = new System.Text.Json.Nodes.JsonObject();
            _host.Main.LoadEmmyDebug(_host.Env);
            Assert.Equal("", (string)_host.Run("return package.cpath:match(';/nowhere.*') or ''")[0]!);

            // A configured path is data inside the chunk, even with quotes in it.
            GameConfig.m_Config = new System.Text.Json.Nodes.JsonObject { ["emmyCorePath"] = "/nowhere/x') os.exit(3) --" };
            _host.Main.LoadEmmyDebug(_host.Env);

            // Pasted into the chunk as source, the quote and bracket would end the string and
            // os.exit(3) would stop the test process. Getting the whole path back shows that it
            // was passed as a value.
            Assert.Equal(";/nowhere/x') os.exit(3) --", _host.Run("return package.cpath:match(';/nowhere.*')")[0]);
            Assert.Contains(_host.Host.Errors, t => t.StartsWith("LuaEnv.LoadEmmyDebug ") && t.Contains("emmy_core"));
        }
        finally { GameConfig.m_Config = saved; }
    }

    [Fact]
    public void The_frame_rate_is_sampled_every_sixty_frames_even_when_updates_are_closed()
    {
        _host.Main.isCloseUpdate = true;
        // Creation's one frame plus these 58 make 59, so no sample exists yet; the next frame is
        // the sixtieth and sets fps.
        _host.Host.Frames(58);   // one frame already ran at creation
        Assert.Equal(0f, _host.Main.fps);
        _host.Host.Frames(1);
        Assert.Equal(60f, _host.Main.fps, 1);
    }
}

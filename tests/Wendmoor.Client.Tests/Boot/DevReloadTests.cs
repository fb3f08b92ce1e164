/*
 * Exercises hot reload of script modules from a rebuilt archive. The constructor sets up a script
 * host with a shipped module, a source folder and a build folder, and points the static reload
 * settings at them. A test loads the module, calls Edit to replace source and archive together,
 * then calls ScriptsChanged and asks the running scripts what they see. Dispose resets the static
 * settings and restores the configuration.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;
using GameLib;

namespace Wendmoor.Client.Tests.Boot;

/// <summary>Hot reload of edited modules: the rebuilt archive is read, the module is required
/// again through the hot-fix path and the game sees the new code; a broken edit keeps the old.</summary>
public sealed class DevReloadTests : IDisposable
{
    private readonly ScriptHost _host = new();
    private readonly string _src = Path.Combine(Path.GetTempPath(), "wm-src-" + Guid.NewGuid().ToString("N"));
    private readonly string _build = Path.Combine(Path.GetTempPath(), "wm-build-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Initializers run in textual order, so this is the configuration in place after the script
    /// host was built.
    /// </summary>
    private readonly JsonObject? _oldConfig = GameConfig.m_Config;

    public DevReloadTests()
    {
        Directory.CreateDirectory(Path.Combine(_src, "ui"));
        GameConfig.m_Config = new JsonObject { ["luaRoot"] = _src, ["luaSuffix"] = ".lua" };
        DevReload.Enabled = true;
        DevReload.ScriptFolder = _build;
        // Checksums and the reload callback are static; one left by another test would change
        // which modules reload and how.
        HotFix.m_LuaCrcs = null;
        HotFix.UnRegistReloadLuaFunc();
        // The package disk holds the module as shipped; edits land in the rebuilt archives only.
        _host.Archive("public/zip/ui.zip", ("bag.lua", Bag(1)));
        // The first rebuilt archive equals the shipped module, and this call also creates the
        // build folder that Dispose deletes.
        Edit(Bag(1));
        _host.Main.isReady = true;
    }

    public void Dispose()
    {
        DevReload.Enabled = false;
        DevReload.ScriptFolder = null;
        HotFix.m_LuaCrcs = null;
        HotFix.UnRegistReloadLuaFunc();
        GameConfig.m_Config = _oldConfig;
        _host.Dispose();
        Directory.Delete(_src, true);
        Directory.Delete(_build, true);
    }

    /// <summary>
    /// Doubled braces stand for single ones in the Lua text. Bag(2) gives a module whose count()
    /// returns 2 and whose field kept is true.
    /// </summary>
    private static string Bag(int n) => $"local M = {{ kept = true }}\nfunction M.count() return {n} end\nreturn M\n";

    /// <summary>Writes the source file and the rebuilt archive, as the content build does.</summary>
    private void Edit(string source)
    {
        File.WriteAllText(Path.Combine(_src, "ui", "bag.lua"), source);
        string zip = Path.Combine(_build, "public", "zip", "ui.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(zip)!);
        // Creating an archive fails if the file exists, so the previous one goes first;
        // File.Delete accepts a missing file as long as its folder exists.
        File.Delete(zip);
        using var archive = ZipFile.Open(zip, ZipArchiveMode.Create);
        // Declared after the archive and therefore disposed before it, so the entry is complete
        // when the archive writes its directory.
        using var w = new StreamWriter(archive.CreateEntry("bag.lua").Open());
        w.Write(source);
    }

    [Fact]
    public void An_edit_changes_behaviour_without_a_restart_and_a_broken_edit_keeps_the_old_code()
    {
        // The global keeps the table from this first require, as a running game would; the later
        // calls go through it without requiring the module again.
        _host.Run("bag = require 'ui.bag'");
        var env = _host.Main.luaEnv;
        Assert.Equal(1L, _host.Run("return bag.count()")[0]);

        Edit(Bag(2));
        DevReload.ScriptsChanged();
        // The same script environment shows that the reload did not restart the scripts.
        Assert.Same(env, _host.Main.luaEnv);
        // The table the game holds has the new function; its other fields stay.
        Assert.Equal(2L, _host.Run("return bag.count()")[0]);
        Assert.Equal(true, _host.Run("return bag.kept and require('ui.bag') == bag")[0]);

        Edit("local M = {}\nfunction M.count() return = 3 end\nreturn M\n");
        DevReload.ScriptsChanged();
        Assert.Equal(2L, _host.Run("return bag.count()")[0]);
        // The failed reload must also leave the table known to require in place, not just the copy
        // the game holds.
        Assert.Equal(true, _host.Run("return require('ui.bag') == bag")[0]);
        var screen = ErrorScreen.inst;
        Assert.NotNull(screen);
        Assert.True(screen.IsVisible && !screen.IsFatal);
        Assert.Contains("ui/bag.lua:2: unexpected symbol near '='", screen.Text);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(screen.Text, "stack traceback:"));
        Assert.Contains(_host.Host.Errors, e => e.StartsWith("hot reload of ui.bag failed; the old code keeps running:") && e.Contains("ui/bag.lua:2:"));

        // Mending it reloads again and takes the error off the screen; an unchanged module is left alone.
        Edit(Bag(4));
        DevReload.ScriptsChanged();
        Assert.Equal(4L, _host.Run("return bag.count()")[0]);
        Assert.False(screen.IsVisible);
        // The counter is compared around a call with nothing edited, so a needless reload would
        // show as an increase.
        int reloaded = DevReload.Reloaded;
        DevReload.ScriptsChanged();
        Assert.Equal(reloaded, DevReload.Reloaded);
    }

    [Fact]
    public void The_scripts_own_reload_callback_is_used_when_registered()
    {
        _host.Run("bag = require 'ui.bag' reloaded = {}");
        // A Lua function that merely notes the module names it is given.
        var cb = (Wendmoor.Scripting.ScriptFunction)_host.Run("return function(name) reloaded[#reloaded + 1] = name end")[0]!;
        HotFix.RegistReloadLuaFunc(name => cb.Call(name));

        Edit(Bag(2));
        DevReload.ScriptsChanged();

        Assert.Equal("ui.bag", _host.Run("return table.concat(reloaded, ',')")[0]);
        // Still 1 after the edit to 2: the registered callback takes over the reload, and this one
        // loads nothing.
        Assert.Equal(1L, _host.Run("return bag.count()")[0]);
    }

    [Fact]
    public void Module_names_cannot_read_archives_outside_the_build_folder()
    {
        string outside = Path.Combine(Path.GetTempPath(), "wm-outside-" + Guid.NewGuid().ToString("N") + ".zip");
        using (var archive = ZipFile.Open(outside, ZipArchiveMode.Create))
        using (var w = new StreamWriter(archive.CreateEntry("x.lua").Open()))
            w.Write("return 'outside'");
        try
        {
            // The relative path climbs three levels out of the build folder, as in
            // ../../../name.zip, and points to an archive that does exist.
            string rel = Path.GetRelativePath(Path.Combine(_build, "public", "zip"), outside);
            Assert.Null(DevReload.ReadRebuiltModule("public/zip/" + rel, "x.lua"));
            // The counter-check: a module inside the folder is found, so the null above is due to
            // the path and not to a reader that finds nothing.
            Assert.NotNull(DevReload.ReadRebuiltModule("public/zip/ui.zip", "bag.lua"));
        }
        finally
        {
            File.Delete(outside);
        }
    }
}

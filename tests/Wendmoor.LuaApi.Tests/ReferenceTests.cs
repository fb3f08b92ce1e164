/*
 * Checks the Lua API documentation that LuaApiDocs generates from the code. The generated files
 * are compared with those in the docs folder, searched for selected entries, and run as Lua
 * chunks. A last test changes the registered bindings in a live environment and expects the
 * generator's check to name both differences.
 */
using System.Text;
using GameLib;
using KeraLua;
using Wendmoor.Scripting;

namespace Wendmoor.LuaApi.Tests;

public class ReferenceTests
{
    /// <summary>
    /// Generated once on first use and shared by the tests, which only read it.
    /// </summary>
    private static readonly Lazy<SortedDictionary<string, string>> s_files = new(LuaApiDocs.Generate);

    private static string DocsFolder()
    {
        // Climbs from the test's output folder to the folder with the solution file.
        // GetDirectoryName returns null at the root, which ends the loop and leads to the
        // exception.
        for (var dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "Wendmoor.sln"))) return Path.Combine(dir, "docs");
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Committed_reference_and_annotations_are_current()
    {
        var stale = ReferenceFiles.Differences(DocsFolder(), s_files.Value);
        // The message lists the stale files and the command that regenerates them, so a failure
        // after an API change tells the developer what to run.
        Assert.True(stale.Count == 0, "stale: " + string.Join(", ", stale) + "; regenerate with: " + LuaApiDocs.Command);
    }

    [Fact]
    public void Reference_lists_classes_scripts_have_not_named_yet_with_typed_signatures()
    {
        var md = s_files.Value[LuaApiDocs.ReferenceFile];
        Assert.Contains("### GameLib.ResManager.ResManager\n", md);
        Assert.Contains("`GameLib.ResManager.ResManager.AsyncLoadAsset(path: string, request: GameLib.ResManager.Request.IReqAssets)`", md);
        Assert.Contains("### Wendmoor.Engine.GameObject\n", md);
        // Matches heading, kind and table as one string, so the order of the members, their values
        // and the \n line ends are all fixed by this check.
        Assert.Contains("### GameLib.MoveDir\n\nEnum.\n\n| Name | Value |\n|---|---|\n| `Stop` | 0 |\n| `Up` | 1 |\n| `Down` | 2 |\n", md);
        // The hand-registered classes are described by their registered functions, not by the C# class.
        Assert.Contains("| `obj:SendWithHandle(serverId: integer, bytes: string, callback: fun(frame: string))` | `boolean` |", md);
        Assert.Contains("| `GameLib.MapParser.Parse(", md);
        var vorn = s_files.Value[LuaApiDocs.AnnotationFolder + "/Vorn.lua"];
        Assert.Contains("function Vorn.KwProtocol:Decode(name, bytes) end", vorn);
        Assert.Contains("---@class GameLib.GameMain", s_files.Value[LuaApiDocs.AnnotationFolder + "/GameLib.lua"]);
    }

    [Fact]
    public void Every_annotation_file_is_a_lua_chunk_that_runs_after_the_header()
    {
        using var lua = new Lua();
        // The header file sorts first, because the others run after it in the same Lua state; the
        // rest follow in ordinal order, which does not depend on the culture.
        var annotations = s_files.Value.Where(f => f.Key.StartsWith(LuaApiDocs.AnnotationFolder + "/", StringComparison.Ordinal))
            .OrderBy(f => f.Key.EndsWith("/_wendmoor.lua", StringComparison.Ordinal) ? 0 : 1).ThenBy(f => f.Key, StringComparer.Ordinal);
        foreach (var (name, text) in annotations)
        {
            // The "@" prefix makes Lua treat the chunk name as a file name in its error messages.
            var status = lua.LoadBuffer(Encoding.UTF8.GetBytes(text), "@" + name);
            // A failed load or call leaves its error message on top of the stack, where the
            // assertion below reads it.
            if (status == LuaStatus.OK) status = lua.PCall(0, 0, 0);
            Assert.True(status == LuaStatus.OK, name + ": " + lua.ToString(-1, false));
        }
    }

    [Fact]
    public void A_registered_function_without_a_description_stops_the_generator()
    {
        using var env = new LuaEnv();
        ScriptBindings.Install(env);
        // The untouched bindings must pass first; otherwise the exception below could come from
        // something other than the two changes.
        LuaApiDocs.CheckHandRegistered(env);
        // Adds a method that has no description, while the next step removes a function that has
        // one. Both must appear in a single message, so the check may not stop at the first
        // difference.
        env.DoString("debug.getregistry()['wendmoor:Vorn.KwProtocol'].__index.Merge = function() end");
        env.DoString("GameLib.MapParser.new = nil");
        var e = Assert.Throws<InvalidOperationException>(() => LuaApiDocs.CheckHandRegistered(env));
        Assert.Contains("not described in HandRegistered.cs: Vorn.KwProtocol|method|Merge", e.Message);
        Assert.Contains("not registered: GameLib.MapParser|class|new", e.Message);
    }
}

using System.IO.Compression;
using GameLib;
using Wendmoor.Engine;
using Wendmoor.NativeRuntime;

namespace Wendmoor.Client.Tests.Boot;

/// <summary>A boot component with its Lua environment on a headless host, reading its modules from
/// script archives that the test writes into a temporary package disk.</summary>
public sealed class ScriptHost : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wm-host-" + Guid.NewGuid().ToString("N"));

    public ScriptHost(bool batching = false)
    {
        Disk = Path.Combine(_root, "disk");
        Directory.CreateDirectory(Disk);
        Application.persistentDataPath = Path.Combine(_root, "data");
        Host = new TestWorld();
        GameConfig.UseRemoteResource = true;
        GameConfig.LuaBatching = batching;
        Native.DiskManager_Setup("|", Disk, null);
        Main = new GameObject("GameMain").AddComponent<GameMain>();
        Host.Frames(1);
        Env = Main.CreateLuaEnv();
        // The scripts' own message handler; tests that need another one replace it.
        Env.DoString("function errorHandler(msg) return tostring(msg) end", "test");
    }

    public TestWorld Host { get; }
    public GameMain Main { get; }
    public Wendmoor.Scripting.LuaEnv Env { get; }
    public string Disk { get; }

    /// <summary>Writes a zip archive at <paramref name="archive"/> (relative to the disk) holding the members.</summary>
    public void Archive(string archive, params (string Member, string Text)[] members)
    {
        string path = Path.Combine(Disk, archive);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
            foreach (var (member, text) in members)
                using (var w = new StreamWriter(zip.CreateEntry(member).Open()))
                    w.Write(text);
        Native.DiskManager_ClearZipReaderCache();
    }

    public object?[] Run(string lua, string chunkName = "test") => Env.DoString(lua, chunkName);

    public void Dispose()
    {
        Main.DisposeEnv();
        GameConfig.UseRemoteResource = false;
        GameConfig.LuaBatching = false;
        Host.Dispose();
        Native.DiskManager_Discard();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}

using System.Diagnostics;
using Wendmoor.Content;
using Wendmoor.Content.Build;
using Wendmoor.DevServer.Hosting;

namespace Wendmoor.NativeRuntime.Tests.Loopback;

/// <summary>The sample game built once per test run.</summary>
public class SampleContent : IDisposable
{
    public SampleContent() : this(null)
    {
    }

    protected SampleContent(string? key)
    {
        GameFolder = FindGameFolder();
        Root = Path.Combine(Path.GetTempPath(), "wendmoor-e2e-" + Guid.NewGuid().ToString("N"));
        Key = key;
        Result = ContentBuilder.Build(new ContentBuildOptions { GameFolder = GameFolder, OutputFolder = Path.Combine(Root, "content"), EncryptionKey = key });
    }

    /// <summary>The sample game's sources: game/ of the repository this test was built from.</summary>
    public static string FindGameFolder()
    {
        var dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Wendmoor.sln"))) dir = Path.GetDirectoryName(dir);
        return Path.Combine(dir ?? throw new InvalidOperationException("repository root not found"), "game");
    }

    public string GameFolder { get; }
    public string Root { get; }
    public ContentBuildResult Result { get; }
    public string? Key { get; }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>The sample game built with every entry sealed.</summary>
public sealed class EncryptedSampleContent() : SampleContent("sample-Decrypt-Key-31337");

/// <summary>A dev server over the sample content and a fresh package disk set up against it;
/// callbacks are recorded with a check that they arrive inside <c>Vorn_OnFrame</c>.</summary>
public sealed class LoopbackDisk : IDisposable
{
    private bool _inFrame;

    public LoopbackDisk(SampleContent content, string? key = null)
    {
        Content = content.Result;
        Server = DevServerHost.Start(new DevServerOptions { Url = "http://127.0.0.1:0", CdnFolder = Content.CdnFolder, Platform = Content.Platform });
        Folder = Path.Combine(content.Root, "disk-" + Guid.NewGuid().ToString("N"));
        Native.DiskManager_Discard();
        Native.Vorn_Discard();
        Native.DiskManager_Setup(BaseUrl, Folder, key);
    }

    public ContentBuildResult Content { get; }
    public DevServerHost Server { get; }
    public string Folder { get; }
    public string BaseUrl => "|" + Server.ResUrl + Content.Platform + "/";

    /// <summary>Frames run until <paramref name="done"/> holds; fails after 30 s of real time
    /// (the transfers run on real sockets).</summary>
    public void Pump(Func<bool> done) => Wait.Until(done, Frame, "the disk to answer");

    public void Frame()
    {
        _inFrame = true;
        try { Native.Vorn_OnFrame(); }
        finally { _inFrame = false; }
    }

    /// <summary>Records one operation's callbacks.</summary>
    public sealed class Outcome(LoopbackDisk disk)
    {
        public int Successes;
        public readonly List<string> Errors = new();
        public readonly List<(ulong Cur, ulong Total)> Progress = new();
        public bool Ended => Successes + Errors.Count > 0;

        public NativeSuccessCallback Success => h => { disk.AssertInFrame(); Successes++; };
        public NativeErrorCallback Error => (h, m) => { disk.AssertInFrame(); Errors.Add(m); };
        public NativeProgressCallback OnProgress => (h, c, t) => { disk.AssertInFrame(); Progress.Add((c, t)); };
    }

    public Outcome NewOutcome() => new(this);

    private void AssertInFrame() => Assert.True(_inFrame, "a native callback ran outside Vorn_OnFrame");

    public Outcome Mount()
    {
        var o = NewOutcome();
        Native.DiskManager_SetResTimesnap(1, Content.SnapshotName, Content.Version, o.Success, o.Error, o.OnProgress);
        Pump(() => o.Ended);
        return o;
    }

    public void Dispose()
    {
        Native.DiskManager_Discard();
        Native.Vorn_Discard();
        Server.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

using System.Text.Json.Nodes;
using GameLib;
using Record = GameLib.Record;
using Wendmoor.DevServer.Hosting;
using Wendmoor.Engine;
using Wendmoor.Engine.Backends.Headless;

namespace Wendmoor.Client.Tests.Voice;

/// <summary>A boot component on a headless host stepping 0.25 s a frame, a test microphone, and
/// the dev services on loopback named by the version-server data as the voice URLs.</summary>
internal sealed class VoiceHost : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "wm-voice-" + Guid.NewGuid().ToString("N"));

    public VoiceHost(bool microphone = true)
    {
        Application.persistentDataPath = Path.Combine(_dir, "data");
        Host = new EngineHost(new HeadlessBackend(), new VirtualFrameClock(0.25));
        Application.logMessageReceived += (m, _, t) => { lock (Lines) Lines.Add((t, m)); };
        Microphone.UninstallAll();
        Rocorder.UseSystemMicrophone = false;
        if (microphone) Microphone.Install(new SineMicrophone());
        Server = DevServerHost.StartAsync(new DevServerOptions { Url = "http://127.0.0.1:0", CdnFolder = Path.Combine(_dir, "cdn"), VoiceFolder = Path.Combine(_dir, "voice") }).GetAwaiter().GetResult();
        Main = new GameObject("GameMain").AddComponent<GameMain>();
        SetUrls(Server.BaseUrl + "/voice/upload", Server.BaseUrl + "/voice");
        Record.recorder = null;
        Record.Init();
    }

    public EngineHost Host { get; }
    public DevServerHost Server { get; }
    public GameMain Main { get; }
    public List<(LogType Type, string Text)> Lines { get; } = new();
    public Rocorder Recorder => (Rocorder)Record.recorder!;

    public IEnumerable<string> Errors
    {
        get { lock (Lines) return Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text).ToList(); }
    }

    public void SetUrls(string talk, string save) =>
        Main.resVersionData = new JsonObject { ["voiceTalk"] = talk, ["voiceSave"] = save };

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; the web I/O runs in real time.</summary>
    public bool FramesUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > until) return false;
            Host.RunFrame();
            Thread.Sleep(2);
        }
        return true;
    }

    public void Dispose()
    {
        Record.recorder = null;
        Microphone.UninstallAll();
        Rocorder.UseSystemMicrophone = true;
        Host.Dispose();
        Server.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/*
 * Builds a running voice-test setup in its constructor and takes it apart in Dispose. The dev
 * server has to be up before the voice URLs can be set, because they are built from its base
 * address, and Record.Init runs last, once the microphone choice and the URLs are in place. The
 * recorder, the installed microphones and the system-microphone switch are static, so two hosts
 * alive at once would disturb each other.
 */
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
        World = new TestWorld(0.25);
        Microphone.UninstallAll();
        Rocorder.UseSystemMicrophone = false;
        if (microphone) Microphone.Install(new SineMicrophone());
        // Port 0 lets the system pick a free port, so the address is known only from BaseUrl after
        // the start.
        Server = DevServerHost.StartAsync(new DevServerOptions { Url = "http://127.0.0.1:0", CdnFolder = Path.Combine(_dir, "cdn"), VoiceFolder = Path.Combine(_dir, "voice") }).GetAwaiter().GetResult();
        Main = new GameObject("GameMain").AddComponent<GameMain>();
        SetUrls(Server.BaseUrl + "/voice/upload", Server.BaseUrl + "/voice");
        Record.recorder = null;
        Record.Init();
    }

    public TestWorld World { get; }
    public EngineHost Host => World.Host;
    public DevServerHost Server { get; }
    public GameMain Main { get; }
    public List<(LogType Type, string Text)> Lines => World.Lines;
    /// <summary>
    /// Holds only between Record.Init and Dispose, which sets the static recorder back to null.
    /// </summary>
    public Rocorder Recorder => (Rocorder)Record.recorder!;

    public IEnumerable<string> Errors
    {
        get => World.Errors;
    }

    public void SetUrls(string talk, string save) =>
        Main.resVersionData = new JsonObject { ["voiceTalk"] = talk, ["voiceSave"] = save };

    /// <summary>
    /// Game time moves by the fixed step, so Frames(4) is one second of it however long the frames
    /// really take.
    /// </summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; the web I/O runs in real time.</summary>
    public void FramesUntil(Func<bool> done, string what = "the condition") => World.RunUntil(done, what);

    public void Dispose()
    {
        Record.recorder = null;
        Microphone.UninstallAll();
        Rocorder.UseSystemMicrophone = true;
        World.Dispose();
        Server.Dispose();
        // The folder goes last, since the server's cdn and voice folders lie inside it.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

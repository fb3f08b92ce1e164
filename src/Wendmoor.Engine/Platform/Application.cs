namespace Wendmoor.Engine;

/// <summary>Application-wide facts and events: folders, identity, focus/pause/quit and the log event.</summary>
public static class Application
{
    public delegate void LogCallback(string condition, string stackTrace, LogType type);

    /// <summary>Every engine log line, on the main thread.</summary>
    public static event LogCallback? logMessageReceived;
    public static event Action<bool>? focusChanged;
    public static event Action<bool>? pauseChanged;
    public static event Action? quitting;
    public static event Action? lowMemory;

    private static string? s_persistent;

    /// <summary>Writable per-user folder; created on first read.</summary>
    public static string persistentDataPath
    {
        get
        {
            s_persistent ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
                Environment.SpecialFolderOption.Create), "Wendmoor");
            Directory.CreateDirectory(s_persistent);
            return s_persistent;
        }
        set => s_persistent = Path.GetFullPath(value);
    }

    /// <summary>Read-only folder of loose files shipped with the app.</summary>
    public static string streamingAssetsPath { get; set; } = "";

    /// <summary>The app's own data folder (holds the built-in resources).</summary>
    public static string dataPath { get; set; } = "";

    /// <summary>Folder of the built-in resources that <see cref="Resources.Load(string)"/> reads.</summary>
    public static string resourcesPath { get; set; } = "";

    public static string identifier { get; set; } = "";
    public static string version { get; set; } = "";
    public static string systemLanguage { get; set; } = "";
    public static int targetFrameRate { get; set; }
    public static bool runInBackground { get; set; }
    public static bool isFocused { get; private set; }

    static Application() => ResetProcessState();

    /// <summary>Every setting back at its start-up value, and no subscriber.</summary>
    internal static void ResetProcessState()
    {
        ResetEvents();
        s_persistent = null;
        streamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        dataPath = AppContext.BaseDirectory.TrimEnd('/', '\\');
        resourcesPath = Path.Combine(AppContext.BaseDirectory, "Resources");
        identifier = "com.wendmoor.client";
        version = "1.0.0";
        systemLanguage = "English";
        targetFrameRate = 60;
        runInBackground = true;
    }

    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    /// <summary>Asks the host to stop after the current frame; the quit hooks run first.</summary>
    public static void Quit() => EngineHost.CurrentOrNull?.RequestQuit();

    internal static void RaiseLogMessage(string message, string stack, LogType type)
    {
        var handler = logMessageReceived;
        if (handler == null) return;
        try { handler(message, stack, type); }
        catch (Exception e) { Console.Error.WriteLine("log handler failed: " + e.Message); }
    }

    internal static void RaiseFocus(bool focus)
    {
        isFocused = focus;
        focusChanged?.Invoke(focus);
    }

    internal static void RaisePause(bool paused) => pauseChanged?.Invoke(paused);
    internal static void RaiseQuitting() => quitting?.Invoke();
    public static void RaiseLowMemory() => lowMemory?.Invoke();

    /// <summary>Clears every subscriber (a new host starts from nothing).</summary>
    internal static void ResetEvents()
    {
        logMessageReceived = null;
        focusChanged = null;
        pauseChanged = null;
        quitting = null;
        lowMemory = null;
        isFocused = true;
    }
}

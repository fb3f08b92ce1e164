using System.Numerics;
using Wendmoor.Engine;
using Wendmoor.Scripting;

namespace GameLib;

/// <summary>The error screen: a full-window panel with the error's message and traceback in a
/// scroll view. When the boot failed (or the entry module raised) it offers "Retry", which runs the
/// reload sequence, and "Quit"; for an error while the game runs (a timer or event callback that
/// raised) it also offers "Close", and the game goes on underneath. Repeats of a shown error are
/// counted, not stacked.</summary>
public sealed class ErrorScreen : Component
{
    /// <summary>The window id (the console uses 0).</summary>
    public const int WindowId = 1;

    /// <summary>The screen on the boot component, or null before one was shown.</summary>
    public static ErrorScreen? inst;

    /// <summary>Show script errors raised while the game runs, not only failed boots (development runs).</summary>
    public static bool ShowRuntimeErrors { get; set; }

    internal static void ResetProcessState()
    {
        inst = null;
        ShowRuntimeErrors = false;
    }

    private GUI.WindowFunction? m_Draw;
    private Vector2 m_Scroll;

    public bool IsVisible { get; private set; }

    /// <summary>True when the game is not running (failed boot or reload).</summary>
    public bool IsFatal { get; private set; }

    public string Title { get; private set; } = "";
    public string Text { get; private set; } = "";

    /// <summary>Errors raised after the shown one while it was on screen.</summary>
    public int MoreErrors { get; private set; }

    /// <summary>The text shown for an exception: a script error's own text (file, line and
    /// traceback), otherwise the exception's type, message and stack.</summary>
    public static string TextOf(Exception e) => e is LuaScriptException
        ? e.Message
        : $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}";

    /// <summary>Shows a failed boot or reload (replaces whatever was shown).</summary>
    public static void ShowFatal(GameObject host, string title, string text)
    {
        var screen = On(host);
        screen.Set(title, text, fatal: true);
    }

    /// <summary>Shows an error raised while the game runs, unless one is already on screen (then it
    /// is counted), or with <paramref name="replace"/> in place of a shown one that is not fatal.</summary>
    public static void ShowRuntime(GameObject host, string text, bool replace = false)
    {
        var screen = On(host);
        if (screen.IsVisible && !(replace && !screen.IsFatal))
        {
            screen.MoreErrors++;
            return;
        }
        screen.Set("Script error", text, fatal: false);
    }

    private static ErrorScreen On(GameObject host) => host.GetComponent<ErrorScreen>() ?? host.AddComponent<ErrorScreen>();

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(inst, this)) inst = null;
    }

    private void Set(string title, string text, bool fatal)
    {
        Title = title;
        Text = LuaMessageHandler.WithoutShimFrames(text ?? "");
        IsFatal = fatal;
        MoreErrors = 0;
        m_Scroll = Vector2.Zero;
        IsVisible = true;
    }

    public void Hide() => IsVisible = false;

    /// <summary>"Retry": hides the screen and runs the reload sequence.</summary>
    public void Retry()
    {
        Hide();
        var main = GameMain.InstOrNull;
        if (main != null) main.ReloadRes();
    }

    protected override void OnGUI()
    {
        if (!IsVisible) return;
        m_Draw ??= DrawWindow;
        GUI.Window(WindowId, new Rect(0, 0, Screen.width, Screen.height), m_Draw, Title);
    }

    private void DrawWindow(int id)
    {
        m_Scroll = GUILayout.BeginScrollView(m_Scroll);
        GUILayout.Label(Text);
        if (MoreErrors > 0) GUILayout.Label($"({MoreErrors} more error{(MoreErrors == 1 ? "" : "s")} since; see the log)");
        GUILayout.EndScrollView();
        GUILayout.BeginHorizontal();
        if (GUILayout.Button("Retry", GUILayout.MinHeight(40))) Retry();
        if (!IsFatal && GUILayout.Button("Close", GUILayout.MinHeight(40))) Hide();
        if (GUILayout.Button("Quit", GUILayout.MinHeight(40))) Application.Quit();
        GUILayout.EndHorizontal();
    }
}

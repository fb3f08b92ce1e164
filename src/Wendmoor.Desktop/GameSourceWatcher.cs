using System.Collections.Concurrent;
using Stopwatch = System.Diagnostics.Stopwatch;
using GameLib;
using Wendmoor.Content;
using Wendmoor.Content.Build;
using Wendmoor.Engine;

namespace Wendmoor.Desktop;

/// <summary>Watches the game's sources while the program runs. A quiet moment after an edit
/// (<see cref="QuietTime"/>), the content is rebuilt on a worker thread; then, on the main thread,
/// an edit under "lua" reloads the changed modules (<see cref="DevReload.ScriptsChanged"/>) and an
/// edit under "ui", "tables" or "art" runs the reload sequence (<see cref="DevReload.ContentChanged"/>).
/// A build that fails is reported and the game runs on as it was.</summary>
public sealed class GameSourceWatcher : IDisposable
{
    public static readonly TimeSpan QuietTime = TimeSpan.FromMilliseconds(300);

    private static readonly string[] s_ContentFolders = { "ui", "tables", "art" };

    private readonly string _game;
    private readonly ContentBuildOptions _build;
    private readonly EngineHost _host;
    private readonly FileSystemWatcher _watcher;
    private readonly ConcurrentQueue<string> _changed = new();
    private readonly Stopwatch _sinceChange = new();
    private readonly Action _frameHook;
    private bool _scripts, _content;
    private Task? _building;

    public GameSourceWatcher(string gameFolder, ContentBuildOptions build, EngineHost host)
    {
        _game = Path.GetFullPath(gameFolder);
        _build = build;
        _host = host;
        _watcher = new FileSystemWatcher(_game)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        _watcher.Changed += OnChange;
        _watcher.Created += OnChange;
        _watcher.Deleted += OnChange;
        _watcher.Renamed += (_, e) => { _changed.Enqueue(e.OldFullPath); _changed.Enqueue(e.FullPath); };
        _watcher.Error += (_, e) => Debug.LogWarning("watching the game sources failed: " + e.GetException().Message);
        _watcher.EnableRaisingEvents = true;
        _frameHook = OnFrame;
        host.AddFrameHook(_frameHook);
        Debug.Log($"watching {_game} for changes");
    }

    private void OnChange(object sender, FileSystemEventArgs e) => _changed.Enqueue(e.FullPath);

    /// <summary>Main thread, every frame: collects the changes and starts a build once they stopped.</summary>
    private void OnFrame()
    {
        while (_changed.TryDequeue(out var path)) Classify(path);
        if (!_scripts && !_content) return;
        if (_sinceChange.Elapsed < QuietTime || _building != null) return;
        bool scripts = _scripts, content = _content;
        _scripts = _content = false;
        _building = Task.Run(() => Build(scripts, content));
    }

    private void Classify(string path)
    {
        string rel = Path.GetRelativePath(_game, path).Replace('\\', '/');
        string top = rel.Split('/')[0];
        if (top == "lua" && (rel.EndsWith(".lua", StringComparison.Ordinal) || Directory.Exists(path)))
            _scripts = true;
        else if (Array.IndexOf(s_ContentFolders, top) >= 0)
            _content = true;
        else
            return;
        _sinceChange.Restart();
    }

    private void Build(bool scripts, bool content)
    {
        string? error = null;
        try { ContentBuilder.Build(_build); }
        catch (Exception e) { error = e.Message; }
        _host.Post(() =>
        {
            _building = null;
            if (error != null)
            {
                string text = "rebuilding the content failed; the game runs on as it was:\n" + error;
                Debug.LogError(text);
                if (GameMain.InstOrNull is { } main) ErrorScreen.ShowRuntime(main.gameObject, text, replace: true);
                return;
            }
            Debug.Log("content rebuilt after an edit of " + (content ? "the content" : "the scripts"));
            // The reload sequence loads the new scripts too.
            if (content) DevReload.ContentChanged();
            else if (scripts) DevReload.ScriptsChanged();
        });
    }

    public void Dispose()
    {
        _host.RemoveFrameHook(_frameHook);
        _watcher.Dispose();
        try { _building?.Wait(TimeSpan.FromSeconds(30)); }
        catch (AggregateException) { }
    }
}

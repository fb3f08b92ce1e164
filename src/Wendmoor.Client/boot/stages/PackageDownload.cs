using System.Collections;
using Wendmoor.Engine;
using Wendmoor.NativeRuntime;

namespace GameLib;

/// <summary>The texts the download stage shows.</summary>
internal sealed record PackageDownloadTexts(string Confirm, string SizeFormat, string Downloading);

/// <summary>
/// The boot's download of the required packages as a stage of its own: asks first when told to
/// (with the size), starts the package disk's download and waits for it, showing its progress.
/// A failed download is tried again a few times one frame apart, then the offline dialog asks
/// with the error and a countdown; cancel quits. Everything it needs comes in through its
/// constructor; <see cref="Status"/> reports each state change (done, failed, error text).
/// </summary>
internal sealed class PackageDownload
{
    private readonly bool _askFirst;
    private readonly PackageDownloadTexts _texts;
    private readonly int _silentRetries;
    private readonly float _countdown;
    private readonly BootDialogs _dialogs;
    private readonly Action<string> _setMessage, _setProgressTips;
    private readonly Action _attemptFailed;
    private readonly NativeSuccessCallback _done;
    private readonly NativeErrorCallback _failed;
    private readonly NativeProgressCallback _progress;
    private bool _isDone, _isError;
    private string _error = "";

    /// <param name="askFirst">Ask the player before downloading (the version data's "showConfirm").</param>
    /// <param name="progress">The download's progress (bytes so far, total); it must not throw, and what it throws is logged.</param>
    /// <param name="status">Told every change of (done, failed, error text), for the boot component's fields.</param>
    public PackageDownload(bool askFirst, PackageDownloadTexts texts, int silentRetries, float countdown, BootDialogs dialogs,
        Action<string> setMessage, Action<string> setProgressTips, Action<ulong, ulong> progress, Action attemptFailed,
        Action<bool, bool, string> status)
    {
        _askFirst = askFirst;
        _texts = texts;
        _silentRetries = silentRetries;
        _countdown = countdown;
        _dialogs = dialogs;
        _setMessage = setMessage;
        _setProgressTips = setProgressTips;
        _attemptFailed = attemptFailed;
        Status = status;
        _done = _ =>
        {
            Debug.Log("OnLoadDepends done");
            Set(true, false, _error);
        };
        _failed = (_, msg) =>
        {
            Debug.Log("OnLoadDependsFail");
            Set(true, true, msg);
        };
        _progress = (_, cur, total) =>
        {
            // Native callbacks let nothing escape (the other queued callbacks must still run).
            try { progress(cur, total); }
            catch (Exception e) { Debug.LogError($"download progress: {e}"); }
        };
    }

    public Action<bool, bool, string> Status { get; }

    /// <summary>The step task: ends when the required packages are in (or there were none), or
    /// after the player chose to quit.</summary>
    public IEnumerator Run()
    {
        ulong size = Native.DiskManager_InitDependsFileInfo();
        if (size == 0) yield break;
        int retry = 0;
        if (_askFirst)
        {
            string sizeText = GameMain.DownloadSizeText(size, _texts.SizeFormat);
            bool? ok = null;
            yield return StepAnswer.Await(_dialogs.ShowUpdate(GameMain.SafeFormat(_texts.Confirm, sizeText)), b => ok = b);
            _dialogs.HideUpdate();
            if (ok == false)
            {
                Application.Quit();
                yield break;
            }
        }
        while (true)
        {
            Debug.Log("start LoadDepends");
            _setMessage(_texts.Downloading);
            _setProgressTips("20%");
            Set(false, false, "");
            Native.DiskManager_LoadDepends(IntPtr.Zero, _done, _failed, _progress);
            while (!_isDone && !_isError) yield return null;
            if (!_isError) yield break;

            Debug.Log($"loadDependRes failed: {_error}");
            _attemptFailed();
            if (retry < _silentRetries)
            {
                retry++;
                yield return null;
                Set(false, false, _error);
                _dialogs.HideOffline();
                continue;
            }
            retry = 0;
            bool? answer = null;
            yield return StepAnswer.Await(_dialogs.ShowOffline(_error, _countdown), b => answer = b);
            if (answer == false) Application.Quit();
            Set(false, false, _error);
            _dialogs.HideOffline();
        }
    }

    private void Set(bool done, bool error, string info)
    {
        _isDone = done;
        _isError = error;
        _error = info;
        Status(done, error, info);
    }
}

/// <summary>The boot component's dialogs as the stages use them: step tasks whose bool values are
/// the player's answer, and their closing.</summary>
internal sealed record BootDialogs(
    Func<string?, float, IEnumerator> ShowOffline, Action HideOffline,
    Func<string, IEnumerator> ShowUpdate, Action HideUpdate);

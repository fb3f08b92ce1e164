using System.Collections;
using System.Globalization;
using Wendmoor.Engine;
using Wendmoor.NativeRuntime;

namespace GameLib;

/// <summary>Where the snapshot comes from: the resource base URL (read at every attempt, so a base
/// changed while the player is asked is the one tried next), the CDN and resource platforms, and
/// the resource version known so far (0: read it from the CDN's "TimeSnaperVersion.txt").</summary>
internal sealed record SnapshotSource(Func<string> BaseUrl, string CdnPlatform, string ResPlatform, Func<uint> Version);

/// <summary>
/// The boot's snapshot mount as a stage of its own: without a resource version it fetches one
/// from the CDN, asking the player to retry (or quit) while none comes; then it mounts the
/// snapshot of that version on the package disk, asking again after every failure. Everything it
/// needs comes in through its constructor; it reports the version it found and every state change
/// (done, failed, error text).
/// </summary>
internal sealed class SnapshotMount
{
    /// <summary>Seconds the request for the version file may take.</summary>
    public const int RequestTimeout = 10;

    private readonly SnapshotSource _source;
    private readonly string _versionErrorText;
    private readonly BootDialogs _dialogs;
    private readonly Action<uint> _versionFound, _mounting;
    private readonly Action<bool, bool, string> _status;
    private readonly NativeSuccessCallback _done;
    private readonly NativeErrorCallback _failed;
    private bool _isDone, _isError;

    /// <param name="versionErrorText">The dialog's text when the version file gives no version.</param>
    /// <param name="versionFound">Told the version read from the CDN.</param>
    /// <param name="mounting">Told the version about to be mounted (the panel shows it).</param>
    /// <param name="status">Told every change of (done, failed, error text), for the boot component's fields.</param>
    public SnapshotMount(SnapshotSource source, string versionErrorText, BootDialogs dialogs,
        Action<uint> versionFound, Action<uint> mounting, Action<bool, bool, string> status)
    {
        _source = source;
        _versionErrorText = versionErrorText;
        _dialogs = dialogs;
        _versionFound = versionFound;
        _mounting = mounting;
        _status = status;
        _done = _ =>
        {
            Debug.Log("DiskManager_SetResTimesnap ok");
            Set(true, false, "");
        };
        _failed = (_, msg) =>
        {
            Debug.Log($"DiskManager_SetResTimesnap fail {msg}");
            Set(true, true, msg);
        };
    }

    /// <summary>The step task: ends once the snapshot is mounted.</summary>
    public IEnumerator Run()
    {
        uint version = _source.Version();
        while (version == 0)
        {
            string url = string.Format("{0}{1}/TimeSnaperVersion.txt", _source.BaseUrl(), _source.CdnPlatform);
            string? body = null;
            using (var request = WebRequest.Get(url))
            {
                request.timeout = RequestTimeout;
                request.useHttpContinue = false;
                yield return request.SendWebRequest();
                if (request.isNetworkError || request.isHttpError)
                    Debug.Log($"TimeSnaperVersion neterror {url} {request.error}");
                else
                    body = request.downloadHandler?.text;
            }
            if (!string.IsNullOrEmpty(body))
            {
                // A body that is not a version number (a proxy's page, say) counts as no answer.
                if (uint.TryParse(body.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out uint v) && v != 0)
                {
                    version = v;
                    _versionFound(v);
                    break;
                }
                Debug.LogError($"TimeSnaperVersion {url}: the body is not a version number");
            }
            bool? ok = null;
            yield return Ask(_versionErrorText, r => ok = r);
            if (ok == false) Application.Quit();
            else _dialogs.HideOffline();
            version = _source.Version();
        }

        _mounting(version);
        string snapshot = "public/TimeSnaper_" + _source.ResPlatform;
        while (true)
        {
            Set(false, false, "");
            Debug.Log($"DiskManager_SetResTimesnap begin {version}");
            Native.DiskManager_SetResTimesnap((IntPtr)1, snapshot, version, _done, _failed, null);
            while (!_isDone && !_isError) yield return null;
            if (!_isError) break;
            bool? ok = null;
            yield return Ask(null, r => ok = r);
            if (ok == false) Application.Quit();
            else
            {
                _isDone = _isError = false;
                _dialogs.HideOffline();
            }
        }
        Debug.Log("DiskManager_SetResTimesnap 2");
        yield return ReadyNextFrame.Instance;
    }

    private IEnumerator Ask(string? text, Action<bool> answer)
    {
        yield return StepAnswer.Await(_dialogs.ShowOffline(text, -1), answer);
    }

    private void Set(bool done, bool error, string info)
    {
        _isDone = done;
        _isError = error;
        _status(done, error, info);
    }
}

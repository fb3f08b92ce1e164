using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>What the version server is asked: its address and the form fields of the request.</summary>
internal sealed record VersionRequest(string Url, string BundleName, string AppVersion, string Spid, Func<string> ServerId, string Platform)
{
    /// <summary>The form as an attempt sends it now (the server id is read at each attempt).</summary>
    public VersionForm Form() => new(Url, BundleName, AppVersion, Spid, ServerId(), Platform);
}

/// <summary>One version request's address and form fields, as sent.</summary>
internal sealed record VersionForm(string Url, string BundleName, string AppVersion, string Spid, string ServerId, string Platform)
{
    /// <summary>The POST of the form, not sent yet.</summary>
    public WebRequest Create()
    {
        var form = new WebForm();
        form.AddField("bundleName", BundleName);
        form.AddField("bundleVersion", AppVersion);
        form.AddField("spid", Spid);
        form.AddField("cver", AppVersion);
        form.AddField("serverId", ServerId);
        form.AddField("platform", Platform);
        var request = WebRequest.Post(Url, form);
        request.timeout = VersionCheck.RequestTimeout;
        return request;
    }
}

/// <summary>
/// The boot's version check as a stage of its own: posts the request to the version server; a
/// reply with "errorno" 0 and a "data" object that <see cref="Accept"/> takes ends it. A failed
/// attempt (no answer, an HTTP error, a server error, a reply that cannot be read) is tried again
/// a few times one frame apart, then the offline dialog asks with a countdown that retries by
/// itself; cancel quits. Everything it needs comes in through its constructor.
/// </summary>
internal sealed class VersionCheck
{
    /// <summary>Seconds a version request may take.</summary>
    public const int RequestTimeout = 10;

    private readonly VersionRequest _request;
    private readonly string _failureText, _networkErrorText;
    private readonly int _silentRetries;
    private readonly float _countdown;
    private readonly Func<JsonObject, bool> _accept;
    private readonly Action _attemptFailed;
    private readonly BootDialogs _dialogs;

    /// <param name="failureText">The dialog's text when the server gave no reason.</param>
    /// <param name="networkErrorText">The dialog's text before the transfer's error, when there was no answer.</param>
    /// <param name="silentRetries">Tries after a failure, one frame apart, before the player is asked.</param>
    /// <param name="countdown">Seconds the dialog counts down before it retries by itself.</param>
    /// <param name="accept">Takes the reply's "data"; false when it is not usable (a failed attempt).</param>
    /// <param name="attemptFailed">Called after every failed attempt (the boot's dot event).</param>
    /// <param name="dialogs">The offline dialog asks the player, and is closed before the next attempt.</param>
    public VersionCheck(VersionRequest request, string failureText, string networkErrorText, int silentRetries, float countdown,
        Func<JsonObject, bool> accept, Action attemptFailed, BootDialogs dialogs)
    {
        _request = request;
        _failureText = failureText;
        _networkErrorText = networkErrorText;
        _silentRetries = silentRetries;
        _countdown = countdown;
        _accept = accept;
        _attemptFailed = attemptFailed;
        _dialogs = dialogs;
    }

    /// <summary>The step task: ends when a reply was accepted, or after the player chose to quit.</summary>
    public IEnumerator Run()
    {
        int retry = 0;
        while (true)
        {
            var form = _request.Form();
            Debug.Log($"initResVersion : {_request.Url} spid: {_request.Spid} cver: {_request.AppVersion}");
            string errorText = _failureText;
            JsonObject? data = null;
            // The request sent ahead while the window opened, when it asked exactly this.
            using (var request = EarlyVersionRequest.Take(form) ?? form.Create())
            {
                yield return request.SendWebRequest();
                if (request.isNetworkError || request.isHttpError)
                {
                    errorText = string.Format("{0} [{1}]", _networkErrorText, request.error);
                    Debug.Log($"initResVersion  error {request.error}");
                }
                else
                {
                    data = ParseReply(request.downloadHandler?.text, ref errorText);
                }
            }
            if (data != null && _accept(data))
            {
                yield return ReadyNextFrame.Instance;
                yield break;
            }
            Debug.Log($"initResVersion failed: {errorText}");
            _attemptFailed();
            if (retry < _silentRetries)
            {
                retry++;
                yield return null;
                continue;
            }
            retry = 0;
            bool? ok = null;
            yield return StepAnswer.Await(_dialogs.ShowOffline(errorText, _countdown), b => ok = b);
            if (ok == false)
            {
                Application.Quit();
                yield return null;
                yield break;
            }
            _dialogs.HideOffline();
        }
    }

    /// <summary>The reply's "data" object, or null with <paramref name="errorText"/> set when the
    /// server reported an error. A reply that cannot be read is a failed attempt too.</summary>
    public static JsonObject? ParseReply(string? body, ref string errorText)
    {
        if (string.IsNullOrEmpty(body)) return null;
        JsonObject? reply;
        try
        {
            reply = JsonRead.Parse(body) as JsonObject;
        }
        catch (JsonException)
        {
            reply = null;
        }
        if (reply == null || !TryGetInt(reply["errorno"], out long errorno))
        {
            Debug.Log("initResVersion  error malformed reply");
            return null;
        }
        if (errorno != 0)
        {
            errorText = reply["errormsg"] is JsonValue m && m.TryGetValue(out string? msg) ? msg : "";
            return null;
        }
        if (reply["data"] is not JsonObject data)
        {
            Debug.Log("initResVersion  error malformed reply");
            return null;
        }
        return data;
    }

    private static bool TryGetInt(JsonNode? node, out long value)
    {
        value = 0;
        return node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out value);
    }

    /// <summary>An unsigned 32-bit number given as a JSON number or as its decimal text; a missing
    /// member reads as 0.</summary>
    public static bool TryGetUInt(JsonNode? node, out uint value)
    {
        value = 0;
        if (node == null) return true;
        if (node is not JsonValue v) return false;
        if (v.GetValueKind() == JsonValueKind.Number) return v.TryGetValue(out value);
        return v.TryGetValue(out string? s) && uint.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }
}

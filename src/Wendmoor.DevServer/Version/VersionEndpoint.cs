/*
 * Answers the client's version request with JSON that tells it where to fetch resources and which
 * version to expect. The handler reads the form, records it, then lets a planned fault or a
 * platform mismatch end the request before it builds the data object. Refusals travel in "errorno"
 * with the default 200 status, so a client has to look at the body rather than the HTTP status.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Wendmoor.DevServer.Hosting;

namespace Wendmoor.DevServer.Version;

/// <summary>POST /version: the client sends "bundleName", "bundleVersion", "spid", "cver",
/// "serverId" and "platform" as a form and gets {"errorno", "errormsg", "data"}, where "data"
/// names the CDN ("resUrl"), the resource version ("serverCrc", "crc"), the report and voice
/// URLs and the run-time options.</summary>
public static class VersionEndpoint
{
    public static IEndpointRouteBuilder MapVersion(this IEndpointRouteBuilder app, DevServerHost host)
    {
        app.MapPost("/version", async (HttpContext ctx) =>
        {
            var read = await FormReader.ReadAsync(ctx, 64 * 1024).ConfigureAwait(false);
            if (read.Form == null) return Results.Text(Reply(1, "the request is not a form", null), "application/json");
            var form = FormReader.Record(read.Form);
            // Recorded before the fault and platform checks, so requests refused by those are in
            // the records too.
            host.Records.AddVersion(form);
            if (host.Options.Faults.TakeVersionError())
                return Results.Text(Reply(1, "the version server is resting (a planned fault)", null), "application/json");
            var platform = form["platform"];
            // A missing or empty platform passes; only a named one that differs, ignoring case,
            // gets errorno 2.
            if (!string.IsNullOrEmpty(platform) && !string.Equals(platform, host.Options.Platform, StringComparison.OrdinalIgnoreCase))
                return Results.Text(Reply(2, $"no resources for platform {platform}", null), "application/json");
            // An announced version wins over the served one, even when it is 0, because only null
            // falls through.
            var version = host.Options.AnnouncedVersion ?? host.ReadServedVersion();
            return Results.Text(Reply(0, "", Data(host, version)), "application/json");
        });
        return app;
    }

    public static JsonObject Data(DevServerHost host, uint version)
    {
        var o = host.Options;
        var data = new JsonObject
        {
            ["resUrl"] = host.ResUrl,
            ["serverCrc"] = version,
            ["crc"] = version,
            ["showConfirm"] = o.ShowConfirm,
            ["compressIndex"] = o.CompressIndex ? 1 : 0,
            ["logUrl"] = host.BaseUrl + "/report/dot",
            ["clientErrorLogUrl"] = host.BaseUrl + "/report/error",
            ["voiceTalk"] = host.BaseUrl + "/voice/upload",
            ["voiceSave"] = host.BaseUrl + "/voice",
            ["langsSwitch"] = "1",
            ["userAgreement"] = "0",
            ["useCSharpCsv"] = "1",
            ["loaderExpireTime"] = "30",
            ["audioPoolMaxCount"] = "10",
            ["effectPoolMaxCount"] = "10",
            ["scriptBatching"] = "0",
            ["areaSet"] = "",
        };
        // Runs last, so an extra entry with the same key as one above, such as "logUrl", replaces
        // it.
        foreach (var (k, v) in o.ExtraData) data[k] = v;
        return data;
    }

    private static string Reply(int errorno, string errormsg, JsonObject? data)
    {
        var reply = new JsonObject { ["errorno"] = errorno, ["errormsg"] = errormsg };
        // Refusals leave the "data" key out altogether instead of sending it as null.
        if (data != null) reply["data"] = data;
        return reply.ToJsonString();
    }

    /// <summary>
    /// NumberStyles.None takes bare digits only, after the trim: " 42\n" gives 42, while "+42",
    /// "1.0", an empty text and 4294967296 (one past the uint range) all give 0.
    /// </summary>
    internal static uint ParseVersion(string text) =>
        uint.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;
}

/*
 * Maps the POST route that tells a client which resources to use. A request passes three steps:
 * the form is read, its platform is compared with the settings, and the reply is built from those
 * settings. Refusals also travel as ordinary JSON replies, told apart by errorno: 0 for success, 1
 * for an unreadable form, 2 for another platform.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Wendmoor.VersionService;

/// <summary>POST /version: the client's form ("bundleName", "bundleVersion", "spid", "cver",
/// "serverId", "platform") answered with {"errorno", "errormsg", "data"}; "data" names the CDN
/// ("resUrl"), the resource version ("serverCrc" and "crc"), "showConfirm", "compressIndex",
/// "gameServer" and the settings' further "data" members.</summary>
public static class VersionEndpoint
{
    /// <summary>The largest form the service reads.</summary>
    public const int MaxFormBytes = 16 * 1024;

    public static IEndpointRouteBuilder MapVersion(this IEndpointRouteBuilder app, SettingsFile settings)
    {
        app.MapPost("/version", async (HttpContext ctx) =>
        {
            IFormCollection form;
            // A request that declares no length passes this test; the server's own body limit, set
            // to the same constant by the host, then makes the read below throw.
            if (!ctx.Request.HasFormContentType || ctx.Request.ContentLength > MaxFormBytes)
                return Json(Reply(1, "the request is not a form", null));
            try
            {
                form = await ctx.Request.ReadFormAsync(ctx.RequestAborted).ConfigureAwait(false);
            }
            catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
            {
                return Json(Reply(1, "the request is not a form", null));
            }
            // Read once per request, so the whole answer comes from one set of settings, and an
            // edited file counts from the next request.
            var s = settings.Current;
            var platform = form["platform"].ToString();
            // A missing or empty platform skips the check, and case does not matter.
            if (platform.Length > 0 && !string.Equals(platform, s.Platform, StringComparison.OrdinalIgnoreCase))
                return Json(Reply(2, $"no resources for platform {platform}", null));
            return Json(Reply(0, "", Data(s)));
        });
        return app;
    }

    public static JsonObject Data(VersionSettings s)
    {
        var data = new JsonObject
        {
            ["resUrl"] = s.ResUrl,
            ["serverCrc"] = s.Version,
            ["crc"] = s.Version,
            ["showConfirm"] = s.ShowConfirm,
            ["compressIndex"] = s.CompressIndex,
        };
        if (s.GameServer.Length > 0) data["gameServer"] = s.GameServer;
        // Runs last, so an entry with the same name replaces a value set above. The clone is
        // needed because a JSON node can have only one parent, and the settings serve many
        // requests.
        foreach (var (k, v) in s.Data) data[k] = v?.DeepClone();
        return data;
    }

    private static string Reply(int errorno, string errormsg, JsonObject? data)
    {
        var reply = new JsonObject { ["errorno"] = errorno, ["errormsg"] = errormsg };
        // Refusals carry no "data" member at all, rather than a null one.
        if (data != null) reply["data"] = data;
        return reply.ToJsonString();
    }

    private static IResult Json(string body) => Results.Text(body, "application/json");
}

using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Wendmoor.DevServer.Hosting;

namespace Wendmoor.DevServer.Reports;

/// <summary>POST /report/crash: one crash report, a JSON object (see docs/formats.md), recorded
/// and answered "ok". A body over <see cref="MaxBytes"/> gets 413 and one that is not a JSON
/// object 400; neither is recorded.</summary>
public static class CrashReportEndpoint
{
    public const int MaxBytes = 256 * 1024;

    public static IEndpointRouteBuilder MapCrashReports(this IEndpointRouteBuilder app, DevServerHost host)
    {
        app.MapPost("/report/crash", async (HttpContext ctx) =>
        {
            if (ctx.Request.ContentLength > MaxBytes) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            var body = await ReadLimitedAsync(ctx.Request.Body, MaxBytes, ctx.RequestAborted).ConfigureAwait(false);
            if (body == null) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            try
            {
                using var doc = JsonDocument.Parse(body);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) return Results.BadRequest("a JSON object is expected");
                host.Records.AddCrash(doc.RootElement.Clone());
            }
            catch (JsonException)
            {
                return Results.BadRequest("a JSON object is expected");
            }
            return Results.Text("ok");
        });
        return app;
    }

    /// <summary>The body, or null when it is longer than the limit (chunked bodies carry no length).</summary>
    private static async Task<byte[]?> ReadLimitedAsync(Stream body, int max, CancellationToken ct)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await body.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > max) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}

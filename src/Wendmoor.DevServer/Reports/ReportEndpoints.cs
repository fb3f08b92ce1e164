using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Wendmoor.DevServer.Hosting;

namespace Wendmoor.DevServer.Reports;

/// <summary>POST /report/error (form "main_ver", "sub_ver", "log", "spid", "platform") and POST
/// /report/dot (form "device", "account", "spid", "role", "step"): recorded and answered "ok".
/// An error report may take <see cref="DevServerOptions.MaxUploadBytes"/>, a dot event
/// <see cref="MaxDotBytes"/>; a larger body gets 413 and nothing is recorded.</summary>
public static class ReportEndpoints
{
    /// <summary>The largest dot-event body.</summary>
    public const long MaxDotBytes = 64 * 1024;

    public static IEndpointRouteBuilder MapReports(this IEndpointRouteBuilder app, DevServerHost host)
    {
        app.MapPost("/report/error", async (HttpContext ctx) =>
        {
            var read = await FormReader.ReadAsync(ctx, host.Options.MaxUploadBytes).ConfigureAwait(false);
            if (read.Form == null) return read.Failure!;
            host.Records.AddError(FormReader.Record(read.Form));
            return Results.Text("ok");
        });
        app.MapPost("/report/dot", async (HttpContext ctx) =>
        {
            var read = await FormReader.ReadAsync(ctx, MaxDotBytes).ConfigureAwait(false);
            if (read.Form == null) return read.Failure!;
            host.Records.AddDot(FormReader.Record(read.Form));
            return Results.Text("ok");
        });
        return app;
    }
}

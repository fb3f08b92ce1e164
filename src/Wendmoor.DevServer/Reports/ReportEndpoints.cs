using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Wendmoor.DevServer.Hosting;

namespace Wendmoor.DevServer.Reports;

/// <summary>POST /report/error (form "main_ver", "sub_ver", "log", "spid", "platform") and POST
/// /report/dot (form "device", "account", "spid", "role", "step"): recorded and answered "ok".</summary>
public static class ReportEndpoints
{
    public static IEndpointRouteBuilder MapReports(this IEndpointRouteBuilder app, DevServerHost host)
    {
        app.MapPost("/report/error", async (HttpContext ctx) =>
        {
            var form = await FormReader.ReadAsync(ctx, host.Options.MaxUploadBytes).ConfigureAwait(false);
            if (form == null) return Results.BadRequest("a form is expected");
            host.Records.AddError(form);
            return Results.Text("ok");
        });
        app.MapPost("/report/dot", async (HttpContext ctx) =>
        {
            var form = await FormReader.ReadAsync(ctx, 64 * 1024).ConfigureAwait(false);
            if (form == null) return Results.BadRequest("a form is expected");
            host.Records.AddDot(form);
            return Results.Text("ok");
        });
        return app;
    }
}

using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Wendmoor.DevServer.Hosting;

namespace Wendmoor.DevServer.Reports;

/// <summary>POST /report/error (form "main_ver", "sub_ver", "log", "spid", "platform") and POST
/// /report/dot (form "device", "account", "spid", "role", "step"): recorded and answered "ok".
/// An error report may take <see cref="DevServerOptions.MaxUploadBytes"/>, a dot event
/// <see cref="MaxDotBytes"/>; a larger body gets 413 and nothing is recorded. POST /report/crash
/// takes a crash report (form "time", "kind", "app_id", "main_ver", "sub_ver", "runtime", "os",
/// "platform", "spid", "user_id", "thread", "exception", "log") of at most
/// <see cref="MaxCrashBytes"/>; one without "exception" gets 400.</summary>
public static class ReportEndpoints
{
    /// <summary>The largest dot-event body.</summary>
    public const long MaxDotBytes = 64 * 1024;

    /// <summary>The largest crash-report body: 200 log lines of up to 1,000 characters and the
    /// exception text, URL-encoded, fit with room to spare.</summary>
    public const long MaxCrashBytes = 4 * 1024 * 1024;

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
        app.MapPost("/report/crash", async (HttpContext ctx) =>
        {
            var read = await FormReader.ReadAsync(ctx, MaxCrashBytes).ConfigureAwait(false);
            if (read.Form == null) return read.Failure!;
            if (string.IsNullOrEmpty(read.Form["exception"])) return Results.BadRequest("a crash report names its \"exception\"");
            var report = FormReader.Record(read.Form);
            host.Records.AddCrash(report);
            Console.Error.WriteLine($"[dev] crash report recorded: {report["kind"]} of user \"{report["user_id"]}\" at {report["time"]}");
            return Results.Text("ok");
        });
        return app;
    }
}

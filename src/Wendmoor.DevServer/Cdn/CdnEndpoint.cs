using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Net.Http.Headers;
using Wendmoor.DevServer.Hosting;

namespace Wendmoor.DevServer.Cdn;

/// <summary>GET /res/{path}: the files of the CDN folder, with single byte ranges ("bytes=N-" and
/// "bytes=N-M") so a client can resume a broken transfer. Paths that would leave the folder are
/// refused. The fault settings can cut a transfer short, change a byte or slow it down.</summary>
public static class CdnEndpoint
{
    private const int BlockSize = 64 * 1024;

    public static IEndpointRouteBuilder MapCdn(this IEndpointRouteBuilder app, DevServerHost host)
    {
        app.MapGet("/res/{**path}", (HttpContext ctx, string? path) => ServeAsync(ctx, host, path ?? ""));
        return app;
    }

    private static async Task ServeAsync(HttpContext ctx, DevServerHost host, string path)
    {
        var range = ctx.Request.Headers.Range.ToString();
        host.Records.AddCdn(path + " " + (range.Length == 0 ? "-" : range));
        var file = CdnPath.Resolve(host.Options.CdnFolder, path);
        if (file == null)
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        await using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        var length = fs.Length;
        long start = 0, end = length - 1;
        if (range.Length > 0)
        {
            if (!TryParseRange(range, length, out start, out end))
            {
                ctx.Response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                ctx.Response.Headers[HeaderNames.ContentRange] = $"bytes */{length}";
                return;
            }
            ctx.Response.StatusCode = StatusCodes.Status206PartialContent;
            ctx.Response.Headers[HeaderNames.ContentRange] = $"bytes {start}-{end}/{length}";
        }
        ctx.Response.Headers[HeaderNames.AcceptRanges] = "bytes";
        ctx.Response.ContentType = "application/octet-stream";
        var count = end - start + 1;
        ctx.Response.ContentLength = count;

        var faults = host.Options.Faults;
        var dropAfter = faults.TakeDrop(path) ? Math.Max(0, faults.DropAfterBytes - start) : long.MaxValue;
        var corruptAt = faults.TakeCorrupt(path) ? Math.Clamp(length / 2, start, end) : -1;
        var buffer = new byte[BlockSize];
        var sent = 0L;
        var clock = Stopwatch.StartNew();
        fs.Position = start;
        while (sent < count)
        {
            var want = (int)Math.Min(buffer.Length, count - sent);
            if (sent + want > dropAfter) want = (int)(dropAfter - sent);
            if (want <= 0)
            {
                // A planned fault: the connection goes away in the middle of the body. The pause
                // lets the bytes sent so far reach the client before the reset, as on a real
                // network where a transfer breaks after part of the file arrived.
                await ctx.Response.Body.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
                await Task.Delay(100, ctx.RequestAborted).ConfigureAwait(false);
                ctx.Abort();
                return;
            }
            var n = await fs.ReadAsync(buffer.AsMemory(0, want), ctx.RequestAborted).ConfigureAwait(false);
            if (n <= 0) break;
            var pos = start + sent;
            if (corruptAt >= pos && corruptAt < pos + n) buffer[corruptAt - pos] ^= 0x5a;
            await ctx.Response.Body.WriteAsync(buffer.AsMemory(0, n), ctx.RequestAborted).ConfigureAwait(false);
            sent += n;
            if (faults.SlowBlockDelayMs > 0) await Task.Delay(faults.SlowBlockDelayMs, ctx.RequestAborted).ConfigureAwait(false);
            if (faults.MaxBytesPerSecond > 0)
            {
                var due = TimeSpan.FromSeconds((double)sent / faults.MaxBytesPerSecond) - clock.Elapsed;
                if (due > TimeSpan.Zero) await Task.Delay(due, ctx.RequestAborted).ConfigureAwait(false);
            }
        }
    }

    /// <summary>One range "bytes=N-", "bytes=N-M" or "bytes=-K" inside a file of
    /// <paramref name="length"/> bytes.</summary>
    internal static bool TryParseRange(string header, long length, out long start, out long end)
    {
        start = 0;
        end = length - 1;
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || header.Contains(',')) return false;
        var spec = header[6..].Trim();
        var dash = spec.IndexOf('-');
        if (dash < 0) return false;
        var a = spec[..dash].Trim();
        var b = spec[(dash + 1)..].Trim();
        const NumberStyles digits = NumberStyles.None;
        if (a.Length == 0)
        {
            if (!long.TryParse(b, digits, CultureInfo.InvariantCulture, out var suffix) || suffix <= 0 || length == 0) return false;
            start = Math.Max(0, length - suffix);
            return true;
        }
        if (!long.TryParse(a, digits, CultureInfo.InvariantCulture, out start) || start >= length) return false;
        if (b.Length == 0) return true;
        if (!long.TryParse(b, digits, CultureInfo.InvariantCulture, out end) || end < start) return false;
        end = Math.Min(end, length - 1);
        return true;
    }
}

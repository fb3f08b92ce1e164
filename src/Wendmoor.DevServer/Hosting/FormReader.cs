using Microsoft.AspNetCore.Http;

namespace Wendmoor.DevServer.Hosting;

/// <summary>Reads a form-encoded request body, refusing one larger than the limit.</summary>
internal static class FormReader
{
    public static async Task<DevServerRecords.Form?> ReadAsync(HttpContext ctx, long maxBytes)
    {
        if (ctx.Request.ContentLength > maxBytes || !ctx.Request.HasFormContentType) return null;
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted).ConfigureAwait(false);
        var fields = new List<KeyValuePair<string, string>>(form.Count);
        foreach (var (k, v) in form) fields.Add(new(k, v.ToString()));
        return new DevServerRecords.Form(DateTime.UtcNow, fields);
    }
}

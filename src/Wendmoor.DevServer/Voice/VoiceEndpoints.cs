using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Wendmoor.DevServer.Hosting;

namespace Wendmoor.DevServer.Voice;

/// <summary>POST /voice/upload: a multipart form with the MP3 in the field "file"; the reply is
/// the message's index in decimal. The file may take <see cref="DevServerOptions.MaxUploadBytes"/>;
/// a larger one gets 413. GET /voice/{index mod 1000}/{index}.mp3 gives it back.</summary>
public static class VoiceEndpoints
{
    public static IEndpointRouteBuilder MapVoice(this IEndpointRouteBuilder app, DevServerHost host)
    {
        app.MapPost("/voice/upload", async (HttpContext ctx) =>
        {
            // The limit is the file's; the body may also carry the multipart framing around it.
            var max = host.Options.MaxUploadBytes;
            var read = await FormReader.ReadAsync(ctx, max + FormReader.MultipartOverhead).ConfigureAwait(false);
            if (read.Form == null) return read.Failure!;
            var file = read.Form.Files.GetFile("file");
            if (file == null || file.Length == 0)
                return Results.BadRequest("a multipart form with a \"file\" field is expected");
            if (file.Length > max)
                return Results.Text($"the file is larger than {max} bytes", statusCode: StatusCodes.Status413PayloadTooLarge);
            long index;
            FileStream fs;
            while (true)
            {
                index = host.NextVoiceIndex();
                var path = Path.Combine(host.VoiceFolder, (index % 1000).ToString(CultureInfo.InvariantCulture), index.ToString(CultureInfo.InvariantCulture) + ".mp3");
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                try
                {
                    fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                    break;
                }
                catch (IOException) when (File.Exists(path))
                {
                    // Kept from an earlier run: take the next index.
                }
            }
            await using (fs)
                await file.CopyToAsync(fs, ctx.RequestAborted).ConfigureAwait(false);
            return Results.Text(index.ToString(CultureInfo.InvariantCulture));
        });
        app.MapGet("/voice/{folder:long}/{name}", (long folder, string name) =>
        {
            if (!name.EndsWith(".mp3", StringComparison.Ordinal)
                || !long.TryParse(name[..^4], NumberStyles.None, CultureInfo.InvariantCulture, out var index)
                || index % 1000 != folder)
                return Results.NotFound();
            var path = Path.Combine(host.VoiceFolder, folder.ToString(CultureInfo.InvariantCulture), index.ToString(CultureInfo.InvariantCulture) + ".mp3");
            return File.Exists(path) ? Results.File(path, "audio/mpeg") : Results.NotFound();
        });
        return app;
    }
}

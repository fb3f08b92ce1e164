using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Wendmoor.DevServer.Hosting;

/// <summary>Reads a form-encoded or multipart request body of at most a given size. A body over the
/// size, announced or chunked, is refused with 413 before anything of it is kept; a body that is not
/// a form with 400.</summary>
internal static class FormReader
{
    /// <summary>What a multipart body may carry beyond its file: boundaries, part headers and the
    /// other fields.</summary>
    public const long MultipartOverhead = 64 * 1024;

    /// <summary>The form, or the answer to give instead.</summary>
    public readonly record struct Result(IFormCollection? Form, IResult? Failure);

    public static async Task<Result> ReadAsync(HttpContext ctx, long maxBodyBytes)
    {
        if (!ctx.Request.HasFormContentType) return new(null, Results.BadRequest("a form is expected"));
        if (ctx.Request.ContentLength > maxBodyBytes) return TooLarge(maxBodyBytes);
        // The server reads at most this much of this request's body, so a chunked body is cut off too.
        if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = maxBodyBytes;
        var options = new FormOptions
        {
            ValueLengthLimit = (int)Math.Min(int.MaxValue, maxBodyBytes),
            MultipartBodyLengthLimit = maxBodyBytes,
        };
        try
        {
            return new(await ctx.Request.ReadFormAsync(options, ctx.RequestAborted).ConfigureAwait(false), null);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return TooLarge(maxBodyBytes);
        }
        catch (BadHttpRequestException e)
        {
            return new(null, Results.Problem(e.Message, statusCode: e.StatusCode));
        }
        catch (InvalidDataException e)
        {
            return new(null, Results.BadRequest("the form is malformed: " + e.Message));
        }
    }

    /// <summary>The fields of a form read by <see cref="ReadAsync"/>, as recorded.</summary>
    public static DevServerRecords.Form Record(IFormCollection form)
    {
        var fields = new List<KeyValuePair<string, string>>(form.Count);
        foreach (var (k, v) in form) fields.Add(new(k, v.ToString()));
        return new DevServerRecords.Form(DateTime.UtcNow, fields);
    }

    private static Result TooLarge(long maxBodyBytes) =>
        new(null, Results.Text($"the body is larger than {maxBodyBytes} bytes", statusCode: StatusCodes.Status413PayloadTooLarge));
}

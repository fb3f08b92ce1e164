/*
 * Collects fields through the Add methods and builds the request body from them on demand. The
 * format follows from the fields: a single one with bytes switches the whole form to multipart.
 * WebRequest.Post calls ToContent once, so fields added afterwards do not reach that request.
 */
using System.Net.Http.Headers;

namespace Wendmoor.Engine;

/// <summary>Fields of an HTML form, kept in the order they were added. A form with only text
/// fields is sent URL-encoded; one with a binary field is sent as multipart form data.</summary>
public sealed class WebForm
{
    private readonly List<Field> _fields = new();

    /// <summary>
    /// Exactly one of Text and Bytes is non-null; a null Bytes marks a text field.
    /// </summary>
    private readonly record struct Field(string Name, string? Text, byte[]? Bytes, string FileName, string MimeType);

    public int Count => _fields.Count;

    public bool IsMultipart
    {
        get
        {
            foreach (var f in _fields)
                if (f.Bytes != null) return true;
            return false;
        }
    }

    public void AddField(string fieldName, string value) =>
        _fields.Add(new Field(fieldName, value ?? string.Empty, null, string.Empty, string.Empty));

    public void AddField(string fieldName, int value) => AddField(fieldName, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Null contents become an empty array, so the field still counts as binary; field "photo"
    /// without a file name is sent as "photo.dat".
    /// </summary>
    public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null) =>
        _fields.Add(new Field(fieldName, null, contents ?? Array.Empty<byte>(), fileName ?? fieldName + ".dat",
            mimeType ?? "application/octet-stream"));

    /// <summary>The request body for these fields.</summary>
    public HttpContent ToContent()
    {
        if (!IsMultipart)
        {
            var pairs = new List<KeyValuePair<string, string>>(_fields.Count);
            foreach (var f in _fields) pairs.Add(new KeyValuePair<string, string>(f.Name, f.Text!));
            return new FormUrlEncodedContent(pairs);
        }
        var multipart = new MultipartFormDataContent();
        foreach (var f in _fields)
        {
            if (f.Bytes == null)
            {
                multipart.Add(new StringContent(f.Text!), f.Name);
                continue;
            }
            var part = new ByteArrayContent(f.Bytes);
            // This constructor takes a bare media type; one with parameters, such as "text/plain;
            // charset=utf-8", throws FormatException here, not in AddBinaryData.
            part.Headers.ContentType = new MediaTypeHeaderValue(f.MimeType);
            multipart.Add(part, f.Name, f.FileName);
        }
        return multipart;
    }
}

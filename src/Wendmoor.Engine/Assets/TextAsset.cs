/*
 * Keeps a file's bytes and decodes them to text on first read, caching the string for later reads.
 */
using System.Text;

namespace Wendmoor.Engine;

/// <summary>A loaded file kept as bytes; <see cref="text"/> decodes them as UTF-8.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(byte[] bytes, string name = "")
    {
        _bytes = bytes;
        this.name = name;
    }

    public TextAsset(string text) : this(Encoding.UTF8.GetBytes(text)) => _text = text;

    public byte[] bytes => _bytes;
    public string text => _text ??= Encoding.UTF8.GetString(StripBom(_bytes));

    /// <summary>
    /// GetString would keep a leading byte order mark as a U+FEFF character, so those three bytes
    /// are skipped.
    /// </summary>
    private static ReadOnlySpan<byte> StripBom(byte[] b) =>
        b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? b.AsSpan(3) : b;
}

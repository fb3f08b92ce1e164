using System.Security.Cryptography;
using System.Text;

namespace Wendmoor.Content.Build;

/// <summary>A SHA-256 over every input file (relative path and bytes), the build options and the
/// builder's format version. Equal fingerprints mean equal outputs.</summary>
public sealed class InputFingerprint
{
    private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

    public void AddText(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        AddLength(bytes.Length);
        _hash.AppendData(bytes);
    }

    /// <summary>Adds a secret under a salted digest only, so the stamp file never holds it nor
    /// anything it is used as (the package key is the plain SHA-256 of the key text).</summary>
    public void AddSecret(string label, string? secret)
    {
        var digest = string.IsNullOrEmpty(secret) ? "" : Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("content-stamp\n" + secret)));
        AddText(label + ":" + digest);
    }

    public void AddFolder(string folder)
    {
        AddText("folder:" + Path.GetFileName(folder));
        foreach (var f in SourceFiles.List(folder, "*"))
        {
            AddText(Path.GetRelativePath(folder, f).Replace('\\', '/'));
            var bytes = File.ReadAllBytes(f);
            AddLength(bytes.Length);
            _hash.AppendData(bytes);
        }
    }

    public void AddBytes(byte[] bytes)
    {
        AddLength(bytes.Length);
        _hash.AppendData(bytes);
    }

    public string Finish() => Convert.ToHexStringLower(_hash.GetHashAndReset());

    private void AddLength(int n)
    {
        Span<byte> b = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b, n);
        _hash.AppendData(b);
    }
}

using System.Security.Cryptography;
using System.Text;

namespace Wendmoor.NativeRuntime.Disk;

/// <summary>Sealing of encrypted entries: AES-256-GCM with a 12-byte random nonce and a 16-byte
/// tag, stored as nonce ‖ cipher text ‖ tag. The key is the SHA-256 of the UTF-8 key text, so any
/// configured text works as a key.</summary>
public static class EntryCipher
{
    public const int NonceSize = 12;
    public const int TagSize = 16;

    public static byte[] DeriveKey(string keyText) => SHA256.HashData(Encoding.UTF8.GetBytes(keyText));

    public static byte[] Seal(byte[] key, ReadOnlySpan<byte> plain, ReadOnlySpan<byte> nonce)
    {
        if (nonce.Length != NonceSize) throw new ArgumentException("nonce must be 12 bytes", nameof(nonce));
        var sealedBytes = new byte[NonceSize + plain.Length + TagSize];
        nonce.CopyTo(sealedBytes);
        using var gcm = new AesGcm(key, TagSize);
        gcm.Encrypt(nonce, plain, sealedBytes.AsSpan(NonceSize, plain.Length), sealedBytes.AsSpan(NonceSize + plain.Length));
        return sealedBytes;
    }

    /// <summary>The plain bytes, or null when the key is wrong or the bytes were changed.</summary>
    public static byte[]? Open(byte[] key, ReadOnlySpan<byte> sealedBytes)
    {
        if (sealedBytes.Length < NonceSize + TagSize) return null;
        var plain = new byte[sealedBytes.Length - NonceSize - TagSize];
        try
        {
            using var gcm = new AesGcm(key, TagSize);
            gcm.Decrypt(sealedBytes[..NonceSize], sealedBytes.Slice(NonceSize, plain.Length),
                sealedBytes[^TagSize..], plain);
            return plain;
        }
        catch (CryptographicException)
        {
            return null;
        }
    }
}

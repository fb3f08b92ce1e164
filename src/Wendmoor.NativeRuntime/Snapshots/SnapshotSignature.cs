using System.Security.Cryptography;

namespace Wendmoor.NativeRuntime.Snapshots;

/// <summary>Detached snapshot signatures: ECDSA P-256 over SHA-256 of the snapshot bytes, stored
/// as Base64 text of the IEEE P1363 signature. Public keys are Base64 SubjectPublicKeyInfo.</summary>
public static class SnapshotSignature
{
    public static string Sign(ReadOnlySpan<byte> snapshot, ECDsa privateKey) =>
        Convert.ToBase64String(privateKey.SignData(snapshot, HashAlgorithmName.SHA256));

    public static bool Verify(ReadOnlySpan<byte> snapshot, string signatureText, string publicKeyBase64)
    {
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKeyBase64), out _);
            return key.VerifyData(snapshot, Convert.FromBase64String(signatureText.Trim()), HashAlgorithmName.SHA256);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }
}

using System.Security.Cryptography;
using System.Text;

namespace Wendmoor.Engine;

/// <summary>Device facts: a stable per-machine identifier (a hash, never the raw machine name) and the model text.</summary>
public static class SystemIdentity
{
    [NoReset("a reading of the machine, the same every time")]
    private static string? s_id;

    public static string DeviceUniqueIdentifier => s_id ??= MakeId();

    public static string DeviceModel => $"{Environment.OSVersion.Platform} {System.Runtime.InteropServices.RuntimeInformation.OSArchitecture}";

    private static string MakeId()
    {
        string seed = Environment.MachineName + "|" + Environment.UserName;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(seed));
        return Convert.ToHexStringLower(hash.AsSpan(0, 16));
    }
}

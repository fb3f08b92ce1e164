using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using UtilityTool;
using Wendmoor.Engine;

namespace GameLib;

// Time stamps, hashes, Base64 and binary reads for scripts.
public static partial class Tool
{
    /// <summary>A text builder scripts' helpers share (main thread only).</summary>
    public static StringBuilder strBuild = new();

    /// <summary>The MD5 hasher behind <see cref="FormatToString"/> (main thread only).</summary>
    [Wendmoor.NoReset("a hash object starts afresh with every use")]
    public static MD5 md5Hash = MD5.Create();

    internal static void ResetProcessState()
    {
        strBuild = new();
        isTouching = false;
        invalidX = -100000;
        invalidY = -100000;
        invalidZ = 0;
    }

    private static readonly DateTime s_Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Local date-time ticks ÷ 10000: milliseconds since the start of year 1, local time.</summary>
    public static long GetMilliseconds() => DateTime.Now.Ticks / 10000;

    /// <summary>Milliseconds since 1970-01-01 UTC, rounded to the nearest (halves to even).</summary>
    public static long GetMillisecondsTimeStamp() =>
        (long)Math.Round((DateTime.UtcNow - s_Epoch).TotalMilliseconds, MidpointRounding.ToEven);

    /// <summary>MD5 of the UTF-8 bytes of <paramref name="name"/> as 32 lower-case hex digits.</summary>
    public static string FormatToString(string? name)
    {
        byte[] hash = md5Hash.ComputeHash(Encoding.UTF8.GetBytes(name ?? ""));
        var sb = new StringBuilder(32);
        foreach (byte b in hash) sb.Append(b.ToString("x2", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    public static string EncodeBase64(string? text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text ?? ""));

    /// <summary>The text whose UTF-8 bytes <paramref name="text"/> encodes; text that is not Base64 is
    /// logged and gives null.</summary>
    public static string? DecodeBase64(string? text)
    {
        try
        {
            return Encoding.UTF8.GetString(Convert.FromBase64String(text ?? ""));
        }
        catch (FormatException e)
        {
            Debug.LogError("DecodeBase64 error: " + e.Message);
            return null;
        }
    }

    /// <summary>Hands <paramref name="callback"/> a little-endian reader over <paramref name="bytes"/>;
    /// the reader is released afterwards, also when the callback fails.</summary>
    public static void ParseBinaryData(byte[]? bytes, Action<MemoryReader>? callback)
    {
        if (callback == null) return;
        var reader = new MemoryReader(bytes ?? Array.Empty<byte>());
        try { callback(reader); }
        finally { reader.Dispose(); }
    }

    public static float GetMaxFloatValue() => float.MaxValue;

    /// <summary>Compares dotted versions part by part as 32-bit integers, the shorter padded with
    /// "0" parts: 1 when <paramref name="v1"/> is greater at the first difference, -1 when smaller,
    /// 0 when equal. A part that is not a number is logged and the versions count as equal.</summary>
    public static int compareVersion(string? v1, string? v2)
    {
        string[] a = (v1 ?? "").Split('.'), b = (v2 ?? "").Split('.');
        int n = Math.Max(a.Length, b.Length);
        for (int i = 0; i < n; i++)
        {
            string pa = i < a.Length ? a[i] : "0", pb = i < b.Length ? b[i] : "0";
            if (!int.TryParse(pa, NumberStyles.Integer, CultureInfo.InvariantCulture, out int x)
                || !int.TryParse(pb, NumberStyles.Integer, CultureInfo.InvariantCulture, out int y))
            {
                Debug.LogError(string.Format("compareVersion: {0} or {1} is not a dotted version", v1, v2));
                return 0;
            }
            if (x != y) return x > y ? 1 : -1;
        }
        return 0;
    }

    /// <summary>True for a null or destroyed object.</summary>
    public static bool IsObjectNull(object? obj) => obj switch
    {
        null => true,
        EngineObject e => !EngineObject.IsAlive(e),
        Wendmoor.UI.UiObject u => u.isDisposed,
        _ => false,
    };
}

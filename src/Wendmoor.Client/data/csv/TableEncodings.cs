using System.Text;

namespace UtilityTool;

/// <summary>The code-page encodings the tables use. Registers the code-page provider once, so
/// that GB2312 (code page 936) is available.</summary>
public static class TableEncodings
{
    [Wendmoor.NoReset("an encoding, made once")]
    private static readonly Lazy<Encoding> s_gb2312 = new(() =>
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return Encoding.GetEncoding("GB2312");
    });

    public static Encoding GB2312 => s_gb2312.Value;

    /// <summary>Registers the code-page encodings (safe to call more than once).</summary>
    public static void Register() => _ = s_gb2312.Value;
}

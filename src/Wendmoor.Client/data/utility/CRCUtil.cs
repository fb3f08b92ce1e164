using System.Text;

namespace UtilityTool;

/// <summary>CRC-32 (reflected polynomial 0xEDB88320, initial all ones, final complement) of texts.</summary>
public static class CRCUtil
{
    [Wendmoor.NoReset("constant table, built on first use")]
    private static uint[]? s_table;

    /// <summary>The 256-entry table, built on first use.</summary>
    public static uint[] GetCRC32Table()
    {
        if (s_table != null) return s_table;
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        s_table = table;
        return table;
    }

    /// <summary>The CRC-32 of the text's ASCII bytes (other characters count as "?"); 0 for the empty text.</summary>
    public static ulong GetCRC32Str(string sInputString)
    {
        if (string.IsNullOrEmpty(sInputString)) return 0;
        var table = GetCRC32Table();
        var bytes = Encoding.ASCII.GetBytes(sInputString);
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in bytes) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }
}

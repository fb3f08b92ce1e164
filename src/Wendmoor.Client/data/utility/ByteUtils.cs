using System.Runtime.InteropServices;
using System.Text;

namespace UtilityTool;

/// <summary>Little-endian byte packing, record marshalling and the two XOR scramblers whose
/// keys the caller supplies.</summary>
public static class ByteUtils
{
    /// <summary>The little-endian value of the four bytes from <paramref name="idx"/>; bytes
    /// beyond the end of the array count as 0.</summary>
    public static uint Byte2UInt32(byte[] bytes, int idx) =>
        Byte2UInt32(At(bytes, idx), At(bytes, idx + 1), At(bytes, idx + 2), At(bytes, idx + 3));

    public static int Byte2Int32(byte[] bytes, int idx) => unchecked((int)Byte2UInt32(bytes, idx));

    public static uint Byte2UInt32(byte byte0, byte byte1, byte byte2, byte byte3) =>
        byte0 | (uint)byte1 << 8 | (uint)byte2 << 16 | (uint)byte3 << 24;

    public static void UInt32ToByte(uint vl, out byte byte0, out byte byte1, out byte byte2, out byte byte3)
    {
        byte0 = (byte)vl;
        byte1 = (byte)(vl >> 8);
        byte2 = (byte)(vl >> 16);
        byte3 = (byte)(vl >> 24);
    }

    public static byte[] UInt32ToByte(uint vl)
    {
        UInt32ToByte(vl, out byte b0, out byte b1, out byte b2, out byte b3);
        return new[] { b0, b1, b2, b3 };
    }

    /// <summary>Each byte becomes the character with that code.</summary>
    public static char[] ByteArray2CharArray(byte[] buffer, int index, int count)
    {
        var chars = new char[count];
        for (int i = 0; i < count; i++) chars[i] = (char)buffer[index + i];
        return chars;
    }

    /// <summary>Each character becomes one byte; a code above 255 is an overflow error.</summary>
    public static byte[] CharArray2ByteArray(char[] charBuffer)
    {
        var bytes = new byte[charBuffer.Length];
        for (int i = 0; i < charBuffer.Length; i++) bytes[i] = checked((byte)charBuffer[i]);
        return bytes;
    }

    /// <summary>The little-endian value of the first four bytes of the UTF-8 form of <paramref name="s"/>.</summary>
    public static uint CharArray2UInt32(string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        if (bytes.Length < 4) throw new ArgumentException("CharArray2UInt32 needs at least four bytes of text", nameof(s));
        return Byte2UInt32(bytes[0], bytes[1], bytes[2], bytes[3]);
    }

    /// <summary>The signed 16-bit little-endian sample of the two bytes, scaled into [-1, 1).</summary>
    public static float Bytes2Float(byte firstByte, byte secondByte) =>
        (short)(firstByte | secondByte << 8) / 32768f;

    /// <summary>The UTF-16 byte count of <paramref name="str"/>: two per code unit.</summary>
    public static int UnicodeByteCount(string str) => str == null ? 0 : str.Length * 2;

    /// <summary>XORs at most ten key-sized blocks, spread evenly from the start of the buffer, with
    /// the key. Applying it twice with the same key restores the buffer.</summary>
    public static void EaseEnDecrypt(ref byte[] buffer, byte[] encryptKey)
    {
        if (buffer == null || encryptKey == null) return;
        EaseBlocks<byte>(buffer, encryptKey, static (a, b) => (byte)(a ^ b));
    }

    /// <summary>As the byte form; every key character must be at most 255.</summary>
    public static void EaseEnDecrypt(ref byte[] buffer, string encryptKey)
    {
        if (buffer == null || encryptKey == null) return;
        EaseBlocks<byte>(buffer, CharArray2ByteArray(encryptKey.ToCharArray()), static (a, b) => (byte)(a ^ b));
    }

    public static void EaseEnDecrypt(ref char[] buffer, string encryptKey)
    {
        if (buffer == null || encryptKey == null) return;
        EaseBlocks<char>(buffer, encryptKey.ToCharArray(), static (a, b) => (char)(a ^ b));
    }

    /// <summary>A new scrambled text; the input itself when the key or text is null or no block fits.</summary>
    public static string EaseEnDecrypt(string buffer, string encryptKey)
    {
        if (buffer == null || encryptKey == null) return buffer!;
        var chars = buffer.ToCharArray();
        if (!EaseBlocks<char>(chars, encryptKey.ToCharArray(), static (a, b) => (char)(a ^ b))) return buffer;
        return new string(chars);
    }

    /// <summary>XORs 32-bit words of <paramref name="bytes"/> from <paramref name="index"/> with
    /// the key's little-endian bytes while more than four bytes of <paramref name="dwSize"/>
    /// remain; a tail of one to three bytes takes the key bytes from position tail length down to
    /// 1, and a tail of exactly four is one more word.</summary>
    public static void EnDecrypt(ref byte[] bytes, uint key, int dwSize, int index)
    {
        if (bytes == null || dwSize <= 0) return;
        if (index < 0 || index > bytes.Length || dwSize > bytes.Length - index)
            throw new ArgumentOutOfRangeException(nameof(dwSize), "EnDecrypt range lies outside the buffer");
        Span<byte> k = stackalloc byte[4];
        k[0] = (byte)key;
        k[1] = (byte)(key >> 8);
        k[2] = (byte)(key >> 16);
        k[3] = (byte)(key >> 24);
        int remaining = dwSize;
        while (remaining > 4)
        {
            for (int j = 0; j < 4; j++) bytes[index + j] ^= k[j];
            index += 4;
            remaining -= 4;
        }
        if (remaining == 4)
        {
            for (int j = 0; j < 4; j++) bytes[index + j] ^= k[j];
            return;
        }
        for (int j = 0; j < remaining; j++) bytes[index + j] ^= k[remaining - j];
    }

    /// <summary>The address of an element of a pinned byte array.</summary>
    public static IntPtr ArrToPtr(byte[] array, int index) => Marshal.UnsafeAddrOfPinnedArrayElement(array, index);

    /// <summary>The record marshalled from the bytes at <paramref name="startIndex"/>; the default
    /// when fewer bytes than the record's size are there.</summary>
    public static T? Bytes2Struct<T>(byte[] bytes, int startIndex)
    {
        int size = Marshal.SizeOf<T>();
        if (bytes == null || startIndex < 0 || bytes.Length - startIndex < size) return default;
        var handle = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        try
        {
            return Marshal.PtrToStructure<T>(handle.AddrOfPinnedObject() + startIndex);
        }
        finally
        {
            handle.Free();
        }
    }

    public static byte[] Struct2Bytes<T>(T structObj)
    {
        var bytes = new byte[Marshal.SizeOf<T>()];
        Struct2Bytes(ref bytes, structObj, 0);
        return bytes;
    }

    public static void Struct2Bytes<T>(ref byte[] bytes, T structObj, int startIndex)
    {
        int size = Marshal.SizeOf<T>();
        if (startIndex < 0 || bytes.Length - startIndex < size)
            throw new ArgumentException("Struct2Bytes: the buffer is too small for the record", nameof(bytes));
        var handle = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        try
        {
            Marshal.StructureToPtr(structObj!, handle.AddrOfPinnedObject() + startIndex, false);
        }
        finally
        {
            handle.Free();
        }
    }

    private static byte At(byte[] bytes, int i) => i >= 0 && i < bytes.Length ? bytes[i] : (byte)0;

    private static bool EaseBlocks<TUnit>(TUnit[] buffer, TUnit[] key, Func<TUnit, TUnit, TUnit> xor)
    {
        int k = Math.Min(256, key.Length);
        if (k == 0) return false;
        int n = Math.Min(10, buffer.Length / k);
        if (n == 0) return false;
        int gap = (buffer.Length - k * n) / n;
        for (int i = 0; i < n; i++)
        {
            int offset = i * (k + gap);
            for (int j = 0; j < k; j++) buffer[offset + j] = xor(buffer[offset + j], key[j]);
        }
        return true;
    }
}

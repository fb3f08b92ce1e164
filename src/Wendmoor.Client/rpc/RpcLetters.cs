namespace Vorn;

/// <summary>
/// The type letters of RPC argument descriptors and the wire families they select: b Boolean,
/// d Double, f Float, i Int32, I UInt32, t SInt32, u Fixed32, v SFixed32, h Int64, H UInt64,
/// T SInt64, U Fixed64, V SFixed64, s String, X Bytes (O, an embedded message, is handled by the
/// packer and unpacker, which know the message node). Arguments travel untagged.
/// </summary>
internal static class RpcLetters
{
    public const char Object = 'O';

    /// <summary>Writes the value at <paramref name="idx"/> bare, as one value or (<paramref name="array"/>)
    /// a packed run; the stack index doubles as the number shown in error texts. Returns null for a
    /// letter that names no scalar kind, else whether the value was written.</summary>
    public static bool? Write(KwSimpleWriter w, IntPtr L, char letter, bool array, int idx) => letter switch
    {
        'b' => array ? w.WritePackedBoolean(L, idx, false, idx) : w.WriteSingleBoolean(L, idx, false, idx),
        'd' => array ? w.WritePackedDouble(L, idx, false, idx) : w.WriteSingleDouble(L, idx, false, idx),
        'f' => array ? w.WritePackedFloat(L, idx, false, idx) : w.WriteSingleFloat(L, idx, false, idx),
        'i' => array ? w.WritePackedInt32(L, idx, false, idx) : w.WriteSingleInt32(L, idx, false, idx),
        'I' => array ? w.WritePackedUInt32(L, idx, false, idx) : w.WriteSingleUInt32(L, idx, false, idx),
        't' => array ? w.WritePackedSInt32(L, idx, false, idx) : w.WriteSingleSInt32(L, idx, false, idx),
        'u' => array ? w.WritePackedFixed32(L, idx, false, idx) : w.WriteSingleFixed32(L, idx, false, idx),
        'v' => array ? w.WritePackedSFixed32(L, idx, false, idx) : w.WriteSingleSFixed32(L, idx, false, idx),
        'h' => array ? w.WritePackedInt64(L, idx, false, idx) : w.WriteSingleInt64(L, idx, false, idx),
        'H' => array ? w.WritePackedUInt64(L, idx, false, idx) : w.WriteSingleUInt64(L, idx, false, idx),
        'T' => array ? w.WritePackedSInt64(L, idx, false, idx) : w.WriteSingleSInt64(L, idx, false, idx),
        'U' => array ? w.WritePackedFixed64(L, idx, false, idx) : w.WriteSingleFixed64(L, idx, false, idx),
        'V' => array ? w.WritePackedSFixed64(L, idx, false, idx) : w.WriteSingleSFixed64(L, idx, false, idx),
        's' => array ? w.WritePackedString(L, idx, false, idx) : w.WriteSingleString(L, idx, false, idx),
        'X' => array ? w.WritePackedBytes(L, idx, false, idx) : w.WriteSingleBytes(L, idx, false, idx),
        _ => null,
    };

    /// <summary>Reads one bare value or packed run of the letter's kind and pushes it; false for a
    /// letter that names no scalar kind (nothing is pushed then).</summary>
    public static bool Read(KwSimpleReader r, IntPtr L, char letter, bool array)
    {
        switch (letter)
        {
            case 'b': if (array) r.ReadPackedBoolean(L); else r.ReadSingleBoolean(L); return true;
            case 'd': if (array) r.ReadPackedDouble(L); else r.ReadSingleDouble(L); return true;
            case 'f': if (array) r.ReadPackedFloat(L); else r.ReadSingleFloat(L); return true;
            case 'i': if (array) r.ReadPackedInt32(L); else r.ReadSingleInt32(L); return true;
            case 'I': if (array) r.ReadPackedUInt32(L); else r.ReadSingleUInt32(L); return true;
            case 't': if (array) r.ReadPackedSInt32(L); else r.ReadSingleSInt32(L); return true;
            case 'u': if (array) r.ReadPackedFixed32(L); else r.ReadSingleFixed32(L); return true;
            case 'v': if (array) r.ReadPackedSFixed32(L); else r.ReadSingleSFixed32(L); return true;
            case 'h': if (array) r.ReadPackedInt64(L); else r.ReadSingleInt64(L); return true;
            case 'H': if (array) r.ReadPackedUInt64(L); else r.ReadSingleUInt64(L); return true;
            case 'T': if (array) r.ReadPackedSInt64(L); else r.ReadSingleSInt64(L); return true;
            case 'U': if (array) r.ReadPackedFixed64(L); else r.ReadSingleFixed64(L); return true;
            case 'V': if (array) r.ReadPackedSFixed64(L); else r.ReadSingleSFixed64(L); return true;
            case 's': if (array) r.ReadPackedString(L); else r.ReadSingleString(L); return true;
            case 'X': if (array) r.ReadPackedBytes(L); else r.ReadSingleBytes(L); return true;
            default: return false;
        }
    }

    /// <summary>The flag bits of argument <paramref name="k"/> (0 when the flag string is short).</summary>
    public static int Flags(KwRPCMethod method, int k) =>
        k < method.FieldTypes.Length ? method.FieldTypes[k] - KwRPCMethod.BaseOfFieldType : 0;

    public static bool Has(int flags, int bit) => (flags & bit) != 0;
}

namespace Wendmoor.NativeRuntime;

public static partial class Native
{
    // Decrypted copies of encrypted entries read by range through DiskManager_ReadFile, keyed by
    // the package file and the entry name. Encrypted entries are sealed whole, so a range read
    // needs the whole entry opened once.
    private static readonly Dictionary<(string, string), byte[]?> s_decrypted = new();

    private static byte[]? DecryptedEntryFor(string filePath, string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        lock (s_lock)
        {
            if (s_decrypted.TryGetValue((filePath, fileName), out var plain)) return plain;
            var disk = s_disk;
            if (disk == null) return null;
            var entry = disk.Locate(fileName);
            plain = null;
            if (entry != null && entry.Encrypted
                && string.Equals(Path.GetFullPath(entry.FilePath), Path.GetFullPath(filePath), StringComparison.Ordinal))
                plain = disk.ReadAll(entry, MaxWholeEntrySize) ?? [];
            // Plain entries are remembered too (as null), so range reads cost one look-up per entry.
            s_decrypted[(filePath, fileName)] = plain;
            return plain;
        }
    }

    private static void ClearDecryptedLocked() => s_decrypted.Clear();
}

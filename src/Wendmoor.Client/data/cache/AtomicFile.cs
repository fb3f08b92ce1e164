namespace UtilityTool;

/// <summary>Replaces a file's content so that a crash or kill at any moment leaves either the old
/// or the new content whole: the bytes go to a temporary file beside it, are flushed to the disk,
/// and the temporary file is then renamed over the target in one step.</summary>
internal static class AtomicFile
{
    /// <summary>The temporary file used while <paramref name="path"/> is replaced; a stale one
    /// left by a killed process is simply overwritten by the next save.</summary>
    public static string TempPathOf(string path) => path + ".saving";

    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = TempPathOf(path);
        try
        {
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>True when <paramref name="e"/> reports a full disk (or an exhausted quota).</summary>
    public static bool IsDiskFull(Exception e)
    {
        if (e.Message.Contains("Disk full", StringComparison.Ordinal)) return true;
        if (e is not IOException) return false;
        int h = e.HResult;
        if (OperatingSystem.IsWindows())
            return h == unchecked((int)0x80070070) || h == unchecked((int)0x80070027);
        return h == 28 /* ENOSPC */ || h == 122 /* EDQUOT */;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception)
        {
            // The leftover is overwritten by the next save of the same file.
        }
    }
}

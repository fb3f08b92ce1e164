namespace Wendmoor.Content.Build;

/// <summary>Writes output files only when their bytes change, through a temporary file and a
/// rename, so a reader never sees half a file and unchanged outputs keep their time stamps.</summary>
public static class OutputWriter
{
    public static bool Write(string path, ReadOnlySpan<byte> bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            return false;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(true);
        }
        File.Move(tmp, path, overwrite: true);
        return true;
    }
}

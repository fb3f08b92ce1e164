namespace Wendmoor.Content.Build;

/// <summary>Keeps two programs (the desktop host and a stand-alone dev server, say) from building
/// into the same output folder at once: an exclusively opened ".lock" file, waited for up to two
/// minutes.</summary>
internal static class BuildLock
{
    public static FileStream Take(string outDir)
    {
        Directory.CreateDirectory(outDir);
        var path = Path.Combine(outDir, ".lock");
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
            }
        }
    }
}

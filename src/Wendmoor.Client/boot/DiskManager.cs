namespace GameLib;

/// <summary>Managed side of the package disk: opens and releases bundle streams.</summary>
public static class DiskManager
{
    public static DiskFileStream Open(string path) => new(path);

    public static void Release(string path, DiskFileStream stream) => stream.Destroy();

    public static void Discard() { }
}

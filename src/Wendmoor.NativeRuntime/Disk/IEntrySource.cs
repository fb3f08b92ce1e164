namespace Wendmoor.NativeRuntime.Disk;

/// <summary>A place that holds disk entries by name.</summary>
internal interface IEntrySource
{
    DiskEntry? Find(string name);
}

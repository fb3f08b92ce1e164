namespace Wendmoor.NativeRuntime.Packages;

/// <summary>A package, snapshot or archive is malformed; the message says how.</summary>
public sealed class PackageException : Exception
{
    public PackageException(string message) : base(message) { }
}

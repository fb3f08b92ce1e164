namespace Wendmoor.Engine.Bundles;

/// <summary>Bundle bytes are malformed; the message says how.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message) : base(message) { }
}

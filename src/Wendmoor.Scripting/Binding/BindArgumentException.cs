namespace Wendmoor.Scripting.Binding;

/// <summary>A Lua argument that does not fit the C# parameter. The bound member that catches it
/// words the message with its own name ("bad argument #2 to 'Load' (string expected, got table)").</summary>
internal sealed class BindArgumentException : Exception
{
    public BindArgumentException(int index, string expected, string got)
        : base($"bad argument #{index} ({expected} expected, got {got})")
    {
        Index = index;
        Expected = expected;
        Got = got;
    }

    /// <summary>Stack index of the argument (1 is the first Lua argument, the object for methods).</summary>
    public int Index { get; }
    public string Expected { get; }
    public string Got { get; }
}

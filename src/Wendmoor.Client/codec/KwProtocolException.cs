/*
 * Defines the error raised for malformed wire data, with factory methods that hold the message
 * texts, and the null checks for arguments. The exception derives from IOException, so a handler
 * for IOException catches it as well, while a failed null check raises ArgumentNullException and
 * passes such a handler by.
 */
namespace Vorn;

/// <summary>Malformed wire input: raised by the reader and carried up to the operation that started
/// the decode.</summary>
public sealed class KwProtocolException : IOException
{
    public KwProtocolException(string message) : base(message) { }

    public KwProtocolException(string message, Exception inner) : base(message, inner) { }

    internal static KwProtocolException TruncatedMessage() => new(
        "While parsing a protocol message, the input ended unexpectedly in the middle of a field.  " +
        "This could mean either that the input has been truncated or that an embedded message misreported its own length.");

    internal static KwProtocolException NegativeSize() => new(
        "CodedInputStream encountered an embedded string or message which claimed to have negative size.");

    internal static KwProtocolException MalformedVarint() => new("CodedInputStream encountered a malformed varint.");

    internal static KwProtocolException RecursionLimitExceeded() => new("Protocol message had too many levels of nesting.");

    /// <summary>
    /// The two group types appear by name, as in "invalid tag:StartGroup"; other values appear as
    /// numbers, as in "invalid tag:7".
    /// </summary>
    internal static KwProtocolException InvalidTag(WireType type) => new(
        "invalid tag:" + (type is WireType.StartGroup or WireType.EndGroup ? type.ToString() : ((uint)type).ToString()));
}

/// <summary>Argument checks of the reader and writer constructors.</summary>
public static class KwProtocolPreconditions
{
    public static T CheckNotNull<T>(T value, string name) where T : class =>
        value ?? throw new ArgumentNullException(name);

    /// <summary>
    /// Accepts value types too: a plain int can never be null and passes, while an int? without a
    /// value throws.
    /// </summary>
    public static T CheckNotNullUnconstrained<T>(T value, string name) =>
        value is null ? throw new ArgumentNullException(name) : value;
}

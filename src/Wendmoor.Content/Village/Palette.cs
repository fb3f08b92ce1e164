/*
 * Parses each hex string once in the constructor, so a malformed colour throws there; lookups are
 * case-sensitive and throw on an unknown name instead of substituting a colour.
 */
using System.Numerics;

namespace Wendmoor.Content.Village;

/// <summary>Named colours of the generated art ("grass": "#5d9b3c", ...).</summary>
public sealed class Palette
{
    private readonly Dictionary<string, Vector4> _colors = new(StringComparer.Ordinal);

    public Palette(IReadOnlyDictionary<string, string> colors)
    {
        foreach (var (k, v) in colors) _colors[k] = Canvas.Hex(v);
    }

    public Vector4 this[string name] =>
        _colors.TryGetValue(name, out var c) ? c : throw new ArgumentException($"the palette has no colour \"{name}\"");
}

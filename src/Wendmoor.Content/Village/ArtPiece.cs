using System.Numerics;

namespace Wendmoor.Content.Village;

/// <summary>One generated picture for an atlas: its sprite name, its pixels and its pivot (0..1
/// from the bottom left, the point that sits on the object's position).</summary>
public sealed record ArtPiece(string Name, Canvas Pixels, Vector2 Pivot);

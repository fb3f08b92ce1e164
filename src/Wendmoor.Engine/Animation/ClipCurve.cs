/*
 * Turns the textual property names of a clip's curves into enum values, so that sampling can
 * switch on a number instead of comparing strings each frame. AnimationClip.SetCurve calls Parse
 * and refuses a curve whose result is None; ClipSampler later turns the value back into an axis.
 */
namespace Wendmoor.Engine;

/// <summary>
/// Members of a group must stay adjacent and in axis order: Parse adds 0 to 3 to the first one, and
/// ClipSampler tests ranges and subtracts it again.
/// </summary>
internal enum ClipProperty
{
    None,
    PositionX, PositionY, PositionZ,
    ScaleX, ScaleY, ScaleZ,
    EulerX, EulerY, EulerZ,
    ColorR, ColorG, ColorB, ColorA,
    Active,
}

/// <summary>One curve of a clip: which object (path below the root), which property, the values.</summary>
internal readonly record struct ClipCurve(string Path, ClipProperty Property, AnimationCurve Curve)
{
    public static ClipProperty Parse(Type type, string? property)
    {
        if (string.IsNullOrEmpty(property)) return ClipProperty.None;
        if (type == typeof(GameObject)) return property == "m_IsActive" ? ClipProperty.Active : ClipProperty.None;
        int dot = property.LastIndexOf('.');
        // Exactly one character must follow the last dot: "localPosition.x" has length 15 and its
        // dot at 13.
        if (dot <= 0 || dot != property.Length - 2) return ClipProperty.None;
        string head = property[..dot];
        char axis = property[^1];
        if (type == typeof(Transform))
        {
            int i = axis switch { 'x' => 0, 'y' => 1, 'z' => 2, _ => -1 };
            if (i < 0) return ClipProperty.None;
            return head switch
            {
                "localPosition" or "m_LocalPosition" => ClipProperty.PositionX + i,
                "localScale" or "m_LocalScale" => ClipProperty.ScaleX + i,
                "localEulerAngles" or "localEulerAnglesRaw" or "m_LocalEulerAngles" => ClipProperty.EulerX + i,
                _ => ClipProperty.None,
            };
        }
        if (type == typeof(SpriteRenderer) && head is "color" or "m_Color")
        {
            int i = axis switch { 'r' => 0, 'g' => 1, 'b' => 2, 'a' => 3, _ => -1 };
            return i < 0 ? ClipProperty.None : ClipProperty.ColorR + i;
        }
        return ClipProperty.None;
    }
}

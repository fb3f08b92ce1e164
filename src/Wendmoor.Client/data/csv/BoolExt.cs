/*
 * Turns a boolean into fixed upper-case text through an extension method.
 */
namespace UtilityTool;

public static class BoolExt
{
    /// <summary>"TRUE" or "FALSE".</summary>
    public static string ToUpperString(this bool v) => v ? "TRUE" : "FALSE";
}

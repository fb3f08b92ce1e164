namespace Wendmoor.Engine;

/// <summary>The quality level the game asked for. The desktop renderer draws alike at every level;
/// the level is kept so the game reads back what it set.</summary>
public static class QualitySettings
{
    [NoReset("constant table")]
    private static readonly string[] s_names = { "Low", "Medium", "High" };
    private static int s_level = s_names.Length - 1;

    internal static void ResetProcessState()
    {
        s_level = s_names.Length - 1;
        vSyncCount = 0;
        antiAliasing = 0;
    }

    public static string[] names => (string[])s_names.Clone();

    public static int GetQualityLevel() => s_level;

    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true) =>
        s_level = Math.Clamp(index, 0, s_names.Length - 1);

    public static int vSyncCount { get; set; }
    public static int antiAliasing { get; set; }
}

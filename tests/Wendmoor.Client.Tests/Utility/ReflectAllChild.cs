using UtilityTool;
using Wendmoor.Engine;

namespace Wendmoor.Client.Tests.Utility;

/// <summary>The child process of the ReflectAll test: with WENDMOOR_REFLECT_CHILD_DIR set it points
/// every folder of the app into that directory, runs the walk, prints the log lines that matter and
/// exits.</summary>
internal static class ReflectAllChild
{
    public const string DirVariable = "WENDMOOR_REFLECT_CHILD_DIR";

    public static void RunIfAsked()
    {
        string? dir = Environment.GetEnvironmentVariable(DirVariable);
        if (string.IsNullOrEmpty(dir)) return;
        Application.persistentDataPath = Path.Combine(dir, "persistent");
        Application.dataPath = Path.Combine(dir, "app");
        Application.resourcesPath = Path.Combine(dir, "app", "Resources");
        Application.streamingAssetsPath = Path.Combine(dir, "app", "StreamingAssets");
        CacheUtils.dataPath = Path.Combine(dir, "persistent");
        Debug.Echo = (m, _) =>
        {
            if (m.StartsWith("Assembly ", StringComparison.Ordinal) || m.Contains("reflectingAll done") || m.Contains("catch top exception"))
                Console.Out.WriteLine(m);
        };
        var main = new GameObject("GameMain").AddComponent<GameLib.GameMain>();
        StringUtils.ReflectAll();
        Console.Out.WriteLine("flag cleared: " + !StringUtils.IsRefrecting());
        Console.Out.WriteLine("boot component kept: " + ReferenceEquals(GameLib.GameMain.InstOrNull, main));
        Console.Out.Flush();
        Environment.Exit(0);
    }
}

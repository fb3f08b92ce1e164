using UtilityTool;

/// <summary>Entry point of the child process of the store kill test. The runtime calls
/// <see cref="Initialize"/> before Main when this assembly is named in DOTNET_STARTUP_HOOKS; it
/// does nothing unless WENDMOOR_KV_CHILD_DIR is set too. The child then saves the store in a loop
/// (each save a counter and a payload that repeats it, so a torn file is easy to see) until it
/// is killed, or for at most a minute.</summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        Wendmoor.Client.Tests.Utility.ReflectAllChild.RunIfAsked();
        string? dir = Environment.GetEnvironmentVariable("WENDMOOR_KV_CHILD_DIR");
        if (string.IsNullOrEmpty(dir)) return;
        CacheUtils.dataPath = dir;
        CacheUtils.jsonData = null;
        int start = CacheUtils.GetInt("counter", 0);
        var until = DateTime.UtcNow.AddMinutes(1);
        for (int i = start + 1; DateTime.UtcNow < until; i++)
        {
            CacheUtils.SaveKeyValue("payload", Wendmoor.Client.Tests.Data.KvStoreKillTests.Payload(i));
            CacheUtils.SaveKeyValue("counter", i.ToString());
            if (i == start + 1) Console.Out.WriteLine("saving");
        }
        Environment.Exit(0);
    }
}

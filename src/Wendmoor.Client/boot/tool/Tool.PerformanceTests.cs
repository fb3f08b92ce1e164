using System.Collections;
using System.Diagnostics;
using System.Globalization;
using UtilityTool;
using Debug = Wendmoor.Engine.Debug;
using ResMgr = GameLib.ResManager.ResManager;

namespace GameLib;

// Diagnostics for a person measuring a device: each test logs "PerformanceTestN start", runs its
// loop or its load, and logs "PerformanceTestN end" with the time taken. Tests 1 to 3 time
// repeated hashing and encoding on the calling frame; tests 4 to 7 load a fixed test resource
// (bundle, asset, UI package, texture) through the resource manager over the next frames and
// give it back. A content without the test resource ends the test with a warning.
public static partial class Tool
{
    public const int PerformanceTestLoops = 10000;

    public const string PerformanceTestBundle = "assets/performancetest/performancetest.ab";
    public const string PerformanceTestAsset = "assets/performancetest/performancetest.prefab";
    public const string PerformanceTestUIPackage = "UI/PerformanceTest";
    public const string PerformanceTestTexture = "performancetest.png";

    private const string PerformanceTestText = "The quick brown fox jumps over the lazy dog 0123456789";

    /// <summary>MD5 of a fixed text (<see cref="FormatToString"/>), <paramref name="loops"/> times;
    /// the time in milliseconds.</summary>
    public static double PerformanceTest1() => PerformanceTest1(PerformanceTestLoops);

    public static double PerformanceTest1(int loops) => TimeLoop(1, loops, static () => FormatToString(PerformanceTestText));

    /// <summary>Base64 of a fixed text and back, <paramref name="loops"/> times.</summary>
    public static double PerformanceTest2() => PerformanceTest2(PerformanceTestLoops);

    public static double PerformanceTest2(int loops) => TimeLoop(2, loops, static () => DecodeBase64(EncodeBase64(PerformanceTestText)));

    /// <summary>CRC-32 of a fixed text, <paramref name="loops"/> times.</summary>
    public static double PerformanceTest3() => PerformanceTest3(PerformanceTestLoops);

    public static double PerformanceTest3(int loops) => TimeLoop(3, loops, static () => CRCUtil.GetCRC32Str(PerformanceTestText));

    /// <summary>Loads the test bundle and releases it.</summary>
    public static void PerformanceTest4() => PerformanceTest4(PerformanceTestBundle);

    public static void PerformanceTest4(string bundleName) => StartLoadTest(4, bundleName, req =>
    {
        ResMgr.AsyncLoadBundle(bundleName, req);
        // A bundle the index does not know gets no loader, so there is no reference to give back.
        return ResMgr.GetBundleLoader(ResMgr.BundlePath(bundleName).ToLowerInvariant()) != null ? () => ResMgr.UnloadBundle(bundleName) : null;
    });

    /// <summary>Loads the test asset (with its bundles) and ends the request.</summary>
    public static void PerformanceTest5() => PerformanceTest5(PerformanceTestAsset);

    public static void PerformanceTest5(string assetName) => StartLoadTest(5, assetName, req =>
    {
        int id = ResMgr.AsyncLoadAsset(assetName, req);
        return () => ResMgr.UnloadAssets(id);
    });

    /// <summary>Loads the test UI package and releases it.</summary>
    public static void PerformanceTest6() => PerformanceTest6(PerformanceTestUIPackage);

    public static void PerformanceTest6(string packageName) => StartLoadTest(6, packageName, req =>
    {
        ResMgr.AsyncLoadUIPackage(packageName, req);
        return () => ResMgr.UnloadUIPackage(packageName);
    });

    /// <summary>Loads the test texture and releases it.</summary>
    public static void PerformanceTest7() => PerformanceTest7(PerformanceTestTexture);

    public static void PerformanceTest7(string textureName) => StartLoadTest(7, textureName, req =>
    {
        ResMgr.AsyncLoadTexture(textureName, req);
        return () => ResMgr.UnloadTexture(textureName);
    });

    private static double TimeLoop(int test, int loops, Action body)
    {
        if (loops < 0) loops = 0;
        Debug.Log($"PerformanceTest{test} start: {loops} loops");
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < loops; i++) body();
        double ms = sw.Elapsed.TotalMilliseconds;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "PerformanceTest{0} end: {1} loops in {2:F2} ms", test, loops, ms));
        return ms;
    }

    /// <summary>Real time a load test waits for its resource before it gives up.</summary>
    public const double PerformanceTestLoadLimitSeconds = 30;

    // A load request made on this frame: the resource manager may answer at once or later.
    private static void StartLoadTest(int test, string name, Func<PerformanceTestRequest, Action?> start)
    {
        Debug.Log($"PerformanceTest{test} start: {name}");
        RoutineManager.Inst.StartRoutine(RunLoadTest(test, name, start));
    }

    private static IEnumerator RunLoadTest(int test, string name, Func<PerformanceTestRequest, Action?> start)
    {
        var req = new PerformanceTestRequest();
        var sw = Stopwatch.StartNew();
        Action? release = null;
        try { release = start(req); }
        catch (Exception e)
        {
            req.OnLoadError(e.Message);
        }
        while (!req.Done && sw.Elapsed.TotalSeconds < PerformanceTestLoadLimitSeconds) yield return null;
        double ms = sw.Elapsed.TotalMilliseconds;
        req.Cancel();
        if (req.Loaded)
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "PerformanceTest{0} end: {1} loaded in {2:F2} ms", test, name, ms));
        else if (req.Error != null)
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "PerformanceTest{0} end: {1} not loaded after {2:F2} ms ({3})", test, name, ms, req.Error));
        else
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "PerformanceTest{0} end: {1} not loaded within {2:F0} s", test, name, PerformanceTestLoadLimitSeconds));
        // Every load that reached a loader holds a reference (or an asset request id), loaded or not.
        release?.Invoke();
    }
}

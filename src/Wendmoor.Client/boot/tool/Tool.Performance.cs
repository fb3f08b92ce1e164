using Stopwatch = System.Diagnostics.Stopwatch;
using System.Text;
using GameLib.ResManager.Request;
using UtilityTool;
using Wendmoor.Engine;
using Res = GameLib.ResManager.ResManager;

namespace GameLib;

/// <summary>Diagnostics: each test logs "PerformanceTest{n} start", times a fixed loop of hashing
/// or of resource loads of fixed test assets, and logs "PerformanceTest{n} end {ms} ms". The
/// resource tests finish when every load answered; test assets that are missing count as failed
/// loads.</summary>
public static partial class Tool
{
    public const int PerformanceRounds = 10_000;
    public const int PerformanceLoads = 10;
    public const string PerformanceBundle = "assets/perftest/perftest.ab";
    public const string PerformanceAsset = "assets/perftest/perftest.prefab";
    public const string PerformanceTexture = "perftest.png";

    /// <summary>MD5 of a short text, <see cref="PerformanceRounds"/> times.</summary>
    public static void PerformanceTest1() => TimeLoop(1, static i => FormatToString("performance test " + i));

    /// <summary>CRC32 of a short text.</summary>
    public static void PerformanceTest2() => TimeLoop(2, static i => CRCUtil.GetCRC32Str("performance test " + i));

    /// <summary>Base64 there and back.</summary>
    public static void PerformanceTest3() => TimeLoop(3, static i => DecodeBase64(EncodeBase64("performance test " + i)));

    /// <summary>Loads of the test bundle, each released when it answered.</summary>
    public static void PerformanceTest4() => new PerformanceLoadRun(4).Start(static r =>
    {
        Res.AsyncLoadBundle(PerformanceBundle, r);
        // A bundle the index does not list answers at once without taking a reference.
        if (Res.GetBundleLoader(Res.BundlePath(PerformanceBundle).ToLowerInvariant()) != null) r.Release = static () => Res.UnloadBundle(PerformanceBundle);
    });

    /// <summary>Loads of the test asset, each unloaded when it answered.</summary>
    public static void PerformanceTest5() => new PerformanceLoadRun(5).Start(static r =>
    {
        int id = Res.AsyncLoadAsset(PerformanceAsset, r);
        r.Release = () => Res.UnloadAssets(id);
    });

    /// <summary>Loads of the test texture, each released when it answered.</summary>
    public static void PerformanceTest6() => new PerformanceLoadRun(6).Start(static r =>
    {
        r.Release = static () => Res.UnloadTexture(PerformanceTexture);
        Res.AsyncLoadTexture(PerformanceTexture, r);
    });

    /// <summary>MD5 of a 1 MiB buffer, 100 times.</summary>
    public static void PerformanceTest7()
    {
        var buffer = new byte[1 << 20];
        for (int i = 0; i < buffer.Length; i++) buffer[i] = (byte)i;
        TimeLoop(7, i => System.Security.Cryptography.MD5.HashData(buffer), 100);
    }

    private static void TimeLoop(int n, Action<int> body, int rounds = PerformanceRounds)
    {
        Debug.Log($"PerformanceTest{n} start");
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < rounds; i++) body(i);
        Debug.Log($"PerformanceTest{n} end {sw.ElapsedMilliseconds} ms ({rounds} rounds)");
    }

    /// <summary>The requester of one resource test: counts the answers of its loads and logs the
    /// end when all came.</summary>
    private sealed class PerformanceLoadRun(int n)
    {
        private readonly Stopwatch _sw = new();
        private int _ok, _failed;

        public void Start(Action<PerformanceLoad> load)
        {
            Debug.Log($"PerformanceTest{n} start");
            _sw.Start();
            for (int i = 0; i < PerformanceLoads; i++)
            {
                var r = new PerformanceLoad(this);
                try { load(r); }
                catch (Exception e) when (e is InvalidOperationException or NullReferenceException or ArgumentException or KeyNotFoundException)
                {
                    r.OnLoadError(e.Message);
                }
            }
        }

        public void Answered(bool ok)
        {
            if (ok) _ok++;
            else _failed++;
            if (_ok + _failed == PerformanceLoads)
                Debug.Log($"PerformanceTest{n} end {_sw.ElapsedMilliseconds} ms ({_ok} loaded, {_failed} failed)");
        }
    }

    private sealed class PerformanceLoad(PerformanceLoadRun owner) : IReqAssetbundle, IReqAssets, IReqTexture
    {
        private bool _answered;
        private Action? _release;

        /// <summary>Gives the load's reference back; run once the load answered (also when the
        /// answer came before the release was known).</summary>
        public Action? Release
        {
            get => _release;
            set
            {
                _release = value;
                if (_answered && value != null) EngineHost.TryPost(value);
            }
        }

        public bool IsValid() => !_answered;

        public bool IsReadable() => false;

        public void OnLoadError(string why) => Answer(false);

        public void OnLoadFinish(GameLib.ResManager.Res.BundleAsset resource) => Answer(true);

        public void OnLoadFinish(int id, string assetPath, EngineObject obj) { }

        public void OnFinish(int id) => Answer(true);

        public void OnLoadAsset(string name, Texture2D obj) => Answer(true);

        private void Answer(bool ok)
        {
            if (_answered) return;
            _answered = true;
            // Released after the delivery that is running now, not inside it.
            if (_release != null) EngineHost.TryPost(_release);
            owner.Answered(ok);
        }
    }
}

using System.Formats.Nrbf;
using BenchmarkDotNet.Attributes;
using GameLib.ResManager.Loader;
using Wendmoor.Content.Index;

namespace Wendmoor.Bench.Resources;

/// <summary>
/// Reading a resource index of 4,000 bundles (each depending on up to three earlier ones) and
/// 40,000 assets: the client's reader (record decoding, class-name and member checks, position
/// checks, the in-memory index) against the bare record decoder over the same bytes, the floor any
/// safe reader pays; both bare and gzip-wrapped.
/// </summary>
[MemoryDiagnoser]
public class ResourceIndexBench
{
    private const int Bundles = 4_000;
    private const int AssetsPerBundle = 10;

    [Params(false, true)]
    public bool Gzip;

    private byte[] _bytes = null!;
    private readonly DeserializationBinder _binder = new();

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(3);
        var index = new ResourceIndex();
        for (var i = 0; i < Bundles; i++)
        {
            int[]? deps = null;
            if (i > 0)
            {
                var n = rng.Next(0, 4);
                deps = new int[n];
                for (var j = 0; j < n; j++) deps[j] = rng.Next(0, i);
            }
            index.Bundles.Add(new($"assets/group{i / 100}/bundle{i}.ab", deps));
            for (var a = 0; a < AssetsPerBundle; a++) index.Assets.Add(new($"assets/group{i / 100}/bundle{i}/asset{a}.png", i));
        }
        _bytes = ResourceIndexWriter.Write(index, Gzip);
    }

    [Benchmark(Baseline = true)]
    public int BareRecordDecoder()
    {
        using var stream = Open();
        var root = (ClassRecord)NrbfDecoder.Decode(stream);
        return root.MemberNames.Count();
    }

    [Benchmark]
    public int ClientIndexReader()
    {
        using var stream = new MemoryStream(_bytes, writable: false);
        return IndexDecoder.Decode(stream, Gzip, _binder).Assets.Length;
    }

    private Stream Open()
    {
        var raw = new MemoryStream(_bytes, writable: false);
        return Gzip ? new System.IO.Compression.GZipStream(raw, System.IO.Compression.CompressionMode.Decompress) : raw;
    }
}

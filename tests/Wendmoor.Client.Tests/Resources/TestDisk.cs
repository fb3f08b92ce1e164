/*
 * Builds a temporary package disk for a test through chained calls. Bundle only remembers its
 * content, while File writes to the folder at once; Write then turns the remembered bundles into
 * files and produces the index over them. Write must therefore follow the last Bundle call, and
 * the disk should be disposed after the host that mounted it.
 */
using System.Text;
using Wendmoor.Content.Index;
using Wendmoor.Engine;
using Wendmoor.Engine.Bundles;

namespace Wendmoor.Client.Tests.Resources;

/// <summary>A package disk folder the test fills with bundles (and the index over them) and with
/// loose files.</summary>
internal sealed class TestDisk : IDisposable
{
    private readonly List<(string Name, string[] Depends, List<(string Asset, string Kind, byte[] Bytes)> Assets)> _bundles = new();

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "wendmoor-res-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Makes a picture of one grey shade: each fourth byte is alpha and set to 255, the other three
    /// take the shade.
    /// </summary>
    public static byte[] Png(int w, int h, byte shade = 200)
    {
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < rgba.Length; i++) rgba[i] = (i & 3) == 3 ? (byte)255 : shade;
        return ImageCodec.EncodePng(w, h, rgba);
    }

    public static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    public TestDisk Bundle(string name, string[] depends, params (string Asset, string Kind, byte[] Bytes)[] assets)
    {
        _bundles.Add((name, depends, assets.ToList()));
        return this;
    }

    public TestDisk File(string entry, byte[] bytes)
    {
        var path = Path.Combine(Folder, entry);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, bytes);
        return this;
    }

    /// <summary>Writes the bundles under "public/abs/android/" and the index "public/abs/Android/Index_All".</summary>
    public TestDisk Write()
    {
        var index = new ResourceIndex();
        // All names are gathered first so that a bundle can depend on one added later. Names must
        // be unique and dependencies must be among them, because IndexOf returns the first match,
        // or -1 for none.
        var names = _bundles.Select(b => b.Name).ToList();
        foreach (var b in _bundles)
        {
            var w = new BundleWriter(b.Name);
            foreach (var d in b.Depends) w.DependOn(d);
            foreach (var a in b.Assets)
            {
                w.Add(a.Asset, a.Kind, a.Bytes);
                index.Assets.Add(new(a.Asset, names.IndexOf(b.Name)));
            }
            // A bundle without dependencies is written with a null list, not an empty one.
            index.Bundles.Add(new(b.Name, b.Depends.Length == 0 ? null : b.Depends.Select(d => names.IndexOf(d)).ToArray()));
            File("public/abs/android/" + b.Name, w.ToBytes());
        }
        File("public/abs/Android/Index_All", ResourceIndexWriter.Write(index, false));
        return this;
    }

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a disk to which nothing was written can
        // be disposed too.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

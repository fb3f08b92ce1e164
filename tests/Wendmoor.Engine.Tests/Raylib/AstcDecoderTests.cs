using Wendmoor.Engine.Backends.Raylib;

namespace Wendmoor.Engine.Tests.Raylib;

/// <summary>The CPU decoder against the GL driver's own ASTC decoding, block by block, on random
/// blocks (valid ones of every kind and the reserved ones that decode to the error colour).</summary>
[Collection("engine")]
public sealed class AstcDecoderTests
{
    [DisplayFact]
    public void Cpu_decoding_matches_the_drivers_for_random_blocks_of_every_square_size()
    {
        using var backend = new RaylibBackend();
        Assert.True(backend.Open(new WindowSettings { Width = 64, Height = 64, TargetFps = 0 }), backend.FailureReason);
        var renderer = backend.RaylibRenderer;
        var rng = new Random(1234);
        var report = new List<string>();
        int valid = 0, total = 0;
        foreach (int b in new[] { 4, 5, 6, 8, 10, 12 })
        {
            const int per = 32;
            int w = per * b, h = per * b;
            // The top half random blocks (mostly reserved encodings), the bottom half random blocks
            // that decode to colours, so every kind of valid block is compared many times.
            var blocks = new byte[per * per * 16];
            rng.NextBytes(blocks.AsSpan(0, blocks.Length / 2));
            var candidate = new byte[16];
            var texels = new byte[12 * 12 * 4];
            for (int i = per * per / 2; i < per * per;)
            {
                rng.NextBytes(candidate);
                AstcDecoder.DecodeBlock(candidate, b, b, texels, out bool isHdr);
                if (isHdr || texels[0] == 255 && texels[1] == 0 && texels[2] == 255 && texels[3] == 255) continue;
                candidate.CopyTo(blocks, i++ * 16);
            }
            int id = renderer.CreateCompressedTexture(w, h, b, blocks);
            Assert.NotEqual(0, id);
            var gl = new byte[w * h * 4];
            Assert.True(renderer.ReadTexture(id, gl), "the driver cannot read textures back");
            var cpu = AstcDecoder.Decode(w, h, b, b, blocks);
            var hdrBlock = new bool[per * per];
            var scratch = new byte[12 * 12 * 4];
            for (int i = 0; i < hdrBlock.Length; i++) AstcDecoder.DecodeBlock(blocks.AsSpan(i * 16, 16), b, b, scratch, out hdrBlock[i]);
            int bad = 0;
            for (int by = 0; by < per; by++)
                for (int bx = 0; bx < per; bx++)
                {
                    // HDR blocks are the error colour in the LDR profile; drivers that also know HDR decode them.
                    if (hdrBlock[by * per + bx]) continue;
                    bool blockBad = false, error = true;
                    for (int y = 0; y < b && !blockBad; y++)
                        for (int x = 0; x < b; x++)
                        {
                            int o = ((by * b + y) * w + bx * b + x) * 4;
                            if (!(cpu[o] == 255 && cpu[o + 1] == 0 && cpu[o + 2] == 255 && cpu[o + 3] == 255)) error = false;
                            for (int c = 0; c < 4; c++)
                                if (Math.Abs(cpu[o + c] - gl[o + c]) > 1)
                                {
                                    blockBad = true;
                                    if (report.Count < 8)
                                        report.Add($"{b}x{b} block {bx},{by} ({Convert.ToHexString(blocks, (by * per + bx) * 16, 16)}) texel {x},{y}: cpu {cpu[o]},{cpu[o + 1]},{cpu[o + 2]},{cpu[o + 3]} gl {gl[o]},{gl[o + 1]},{gl[o + 2]},{gl[o + 3]}");
                                    break;
                                }
                            if (blockBad) break;
                        }
                    if (blockBad) bad++;
                    if (!error) valid++;
                    total++;
                }
            if (bad > 0) report.Add($"{b}x{b}: {bad} of {per * per} blocks differ");
        }
        Assert.True(report.Count == 0, string.Join("\n", report));
        Assert.True(valid > total / 2, $"only {valid} of {total} blocks were compared as colours");
    }
}

using Vorn;

namespace Wendmoor.Client.Tests.Rpc;

public class ScramblingTests
{
    [Theory]
    // size 1: k = 0xFFFFFFFE, the tail byte 41 becomes 41 ^ FE
    [InlineData("41", 0u, 0u, 0u, "BF", 0xBF40)]
    // size 5: one word (chained through k) and one tail byte
    [InlineData("01 02 03 04 05", 0u, 0u, 0u, "FB FD FC FB FE", 0xFD04)]
    // size 0: nothing changes, the check is verify ^ ~(low 16 bits of size ^ static ^ ~dynamic)
    [InlineData("", 0x12345678u, 0xCAFEBABEu, 0x0000BEEFu, "", 0xBEEF ^ 0xFFFF ^ (0x5678 ^ 0x4541))]
    public void ProcessBuffer_matches_hand_computed_vectors(string plain, uint st, uint dyn, uint verify, string scrambled, int check)
    {
        byte[] bytes = Convert.FromHexString(plain.Replace(" ", ""));
        Assert.Equal((ushort)check, RPCEncrypt.ProcessBuffer(bytes, bytes.Length, st, dyn, verify, true));
        Assert.Equal(scrambled.Replace(" ", ""), Convert.ToHexString(bytes));
    }

    [Fact]
    public void ProcessBuffer_round_trips_with_the_same_check_for_every_tail_length()
    {
        var rng = new Random(7);
        for (int size = 0; size <= 70; size++)
        {
            byte[] plain = new byte[size];
            rng.NextBytes(plain);
            byte[] data = (byte[])plain.Clone();
            uint st = (uint)rng.Next(), dyn = (uint)rng.Next(), verify = (uint)rng.Next();
            ushort enc = RPCEncrypt.ProcessBuffer(data, size, st, dyn, verify, true);
            if (size > 0) Assert.NotEqual(plain, data);
            ushort dec = RPCEncrypt.ProcessBuffer(data, size, st, dyn, verify, false);
            Assert.Equal(plain, data);
            Assert.Equal(enc, dec);
        }
    }

    [Fact]
    public void ProcessUint32_seals_and_unseals()
    {
        // key word 0 (key1 0, key2 low 16 bits all ones): only the byte step runs
        Assert.Equal(0x01010101u, RPCEncrypt.ProcessUint32(1, 0, 0xFFFF, true));
        Assert.Equal(1u, RPCEncrypt.ProcessUint32(0x01010101, 0, 0xFFFF, false));
        var rng = new Random(3);
        for (int i = 0; i < 1000; i++)
        {
            uint v = (uint)rng.NextInt64(), k1 = (uint)rng.Next(0x10000), k2 = (uint)rng.Next(70000);
            Assert.Equal(v, RPCEncrypt.ProcessUint32(RPCEncrypt.ProcessUint32(v, k1, k2, true), k1, k2, false));
        }
    }
}

/*
 * Pairs ProtoWriter, ProtoReader and PayloadScrambler with KwSimpleReader, KwSimpleWriter and
 * RPCEncrypt. The first test sends a stream from server to client and then another back; the
 * values have no tags between them, so the reads must follow the writes in exact order and type.
 * The second scrambles equal copies of a buffer at both ends and compares bytes and check values.
 * The third gives ProtoReader random and damaged bytes, where WireFormatException is the one
 * accepted failure. The tests share only the constant Longs table.
 */
using Vorn;
using Wendmoor.DevServer.Game;
using Wendmoor.Formats.Wire;

namespace Wendmoor.DevServer.Tests.Game;

/// <summary>The dev server speaks the wire with its own reader, writer and scrambler; here they
/// meet the client's, value by value, so a fault on either side shows up as a disagreement.</summary>
public class WireAgreementTests
{
    /// <summary>
    /// The values sit at edges of the encodings: a varint holds 127 in one byte and needs two for
    /// 128, and the negatives and the limits of int and long test sign handling. Narrower kinds
    /// take a cast of the same value, so int.MaxValue + 1 becomes int.MinValue as an int, and -300
    /// becomes 65236 as a ushort.
    /// </summary>
    private static readonly long[] Longs =
        { 0, 1, -1, 127, 128, 300, int.MaxValue, int.MinValue, (long)int.MaxValue + 1, long.MaxValue, long.MinValue, -300 };

    [Fact]
    public void Every_kind_written_by_one_end_reads_back_the_same_at_the_other()
    {
        // Server writer → client reader.
        var w = new ProtoWriter();
        foreach (long v in Longs)
        {
            w.WriteInt32((int)v); w.WriteInt64(v); w.WriteUInt32((uint)v); w.WriteUInt64((ulong)v);
            w.WriteSInt32((int)v); w.WriteSInt64(v); w.WriteFixed32((uint)v); w.WriteFixed64((ulong)v);
            w.WriteSFixed32((int)v); w.WriteSFixed64(v); w.WriteFloat(v); w.WriteDouble(v / 3.0);
            w.WriteBool(v != 0); w.WriteFixed16((ushort)v);
        }
        // 536870911 is 2^29 - 1, the largest field number protobuf allows, so the tag is tested at
        // its upper limit.
        w.WriteString("héllo ✓"); w.WriteBytes(new byte[] { 0, 255, 7 }); w.WriteTag(536870911, WireKind.Fixed32);
        var client = new KwSimpleReader(w.ToArray());
        foreach (long v in Longs)
        {
            Assert.Equal((int)v, client.ReadInt32()); Assert.Equal(v, client.ReadInt64());
            Assert.Equal((uint)v, client.ReadUInt32()); Assert.Equal((ulong)v, client.ReadUInt64());
            Assert.Equal((int)v, client.ReadSInt32()); Assert.Equal(v, client.ReadSInt64());
            Assert.Equal((uint)v, client.ReadFixed32()); Assert.Equal((ulong)v, client.ReadFixed64());
            Assert.Equal((int)v, client.ReadSFixed32()); Assert.Equal(v, client.ReadSFixed64());
            // The expected value goes through the same conversion as the written one, so a long
            // that a float can't hold exactly, such as long.MaxValue, is rounded alike on both
            // sides and exact equality holds.
            Assert.Equal((float)v, client.ReadFloat()); Assert.Equal(v / 3.0, client.ReadDouble());
            Assert.Equal(v != 0, client.ReadBool()); Assert.Equal((ushort)v, client.ReadFixed16());
        }
        Assert.Equal("héllo ✓", client.ReadString());
        Assert.Equal(new byte[] { 0, 255, 7 }, client.ReadBytes());
        Assert.True(client.ReadTag());
        Assert.Equal(Tags.Make(536870911, WireKind.Fixed32), client.LastTag);

        // Client writer → server reader.
        var ms = new MemoryStream();
        using (var cw = new KwSimpleWriter(ms, true))
        {
            foreach (long v in Longs)
            {
                cw.WriteInt32((int)v); cw.WriteInt64(v); cw.WriteSInt32((int)v); cw.WriteSInt64(v);
                cw.WriteFixed32((uint)v); cw.WriteSFixed64(v); cw.WriteDouble(v / 7.0); cw.WriteBool(v != 0);
            }
            cw.WriteString("wörld");
        }
        // The using block has disposed the writer by now, so anything it writes on disposal is
        // included; MemoryStream.ToArray works on a closed stream too.
        var server = new ProtoReader(ms.ToArray());
        foreach (long v in Longs)
        {
            Assert.Equal((int)v, server.ReadInt32()); Assert.Equal(v, server.ReadInt64());
            Assert.Equal((int)v, server.ReadSInt32()); Assert.Equal(v, server.ReadSInt64());
            Assert.Equal((uint)v, server.ReadFixed32()); Assert.Equal(v, server.ReadSFixed64());
            Assert.Equal(v / 7.0, server.ReadDouble()); Assert.Equal(v != 0, server.ReadBool());
        }
        Assert.Equal("wörld", server.ReadString());
        // Equal values are not enough: bytes left over would mean the two ends disagree on a
        // length.
        Assert.True(server.IsAtEnd);
    }

    [Fact]
    public void Scrambling_and_sealing_agree_with_the_client_for_every_tail_length()
    {
        var random = new Random(7);
        // Sizes 0 to 41 reach every remainder of a division by 4, 8 or 16 at least twice, and size
        // 0 checks the empty buffer.
        for (int size = 0; size <= 41; size++)
        {
            var plain = new byte[size];
            random.NextBytes(plain);
            uint staticKey = (uint)random.Next(), dynamicKey = (uint)random.Next(), verifyKey = (uint)random.Next();

            var byClient = (byte[])plain.Clone();
            // Both ends change their array in place, hence the clones; plain stays untouched for
            // the comparison after unscrambling.
            ushort clientCheck = RPCEncrypt.ProcessBuffer(byClient, size, staticKey, dynamicKey, verifyKey, true);
            var byServer = (byte[])plain.Clone();
            ushort serverCheck = PayloadScrambler.Apply(byServer, staticKey, dynamicKey, verifyKey, scramble: true);
            Assert.Equal(byClient, byServer);
            Assert.Equal(clientCheck, serverCheck);

            // Unscrambling must return the same check value that scrambling did, besides restoring
            // the bytes.
            Assert.Equal(serverCheck, PayloadScrambler.Apply(byServer, staticKey, dynamicKey, verifyKey, scramble: false));
            Assert.Equal(plain, byServer);

            uint id = (uint)random.Next();
            // The low 16 bits of verifyKey and the buffer size go in beside the id, and Unseal is
            // given the same two to get the id back.
            uint sealedByClient = RPCEncrypt.ProcessUint32(id, verifyKey & 0xFFFF, (uint)size, true);
            Assert.Equal(sealedByClient, PayloadScrambler.Seal(id, verifyKey & 0xFFFF, (uint)size));
            Assert.Equal(id, PayloadScrambler.Unseal(sealedByClient, verifyKey & 0xFFFF, (uint)size));
        }
    }

    [Fact]
    public void Malformed_bytes_fail_with_the_wire_error_and_never_over_allocate()
    {
        var random = new Random(3);
        var buffer = new byte[64];
        for (int i = 0; i < 20000; i++)
        {
            random.NextBytes(buffer);
            // Next(65) gives 0 to 64, so both an empty range and the full buffer can occur. Bytes
            // that happen to parse to the end pass as well; an exception of another type escapes
            // the catch and fails the test.
            var r = new ProtoReader(buffer, 0, random.Next(buffer.Length + 1));
            try
            {
                while (r.ReadTag()) r.SkipLastField();
            }
            catch (WireFormatException)
            {
            }
        }
        // A length far beyond the data is refused before anything is allocated for it.
        var huge = new ProtoWriter();
        // The array holds a length of 2147483647 and no data after it.
        huge.WriteVarint(int.MaxValue);
        Assert.Throws<WireFormatException>(() => new ProtoReader(huge.ToArray()).ReadBytes());
        // A 64-bit value fits in ten varint bytes of seven bits each; here the tenth byte still
        // announces another.
        Assert.Throws<WireFormatException>(() => new ProtoReader(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 }).ReadVarint());
        Assert.Throws<WireFormatException>(() => new ProtoReader(new byte[] { 1, 2, 3 }).ReadFixed32());
    }
}

using Vorn;

namespace Wendmoor.Client.Tests.Codec;

/// <summary>The look-ahead that sizes a repeated field's table before its elements are read.</summary>
public class RepeatedRunTests
{
    [Theory]
    // three length-delimited elements of field 1, then field 2
    [InlineData("0A 01 41 0A 00 0A 02 42 43 10 05", 3)]
    // varints of several bytes, then the end of the input
    [InlineData("08 96 01 08 01 08 FF FF 03", 3)]
    // fixed widths
    [InlineData("0D 01 02 03 04 0D 05 06 07 08", 2)]
    [InlineData("09 01 02 03 04 05 06 07 08 09 01 02 03 04 05 06 07 08", 2)]
    // the second element's length runs past the input: only the first counts
    [InlineData("0A 01 41 0A 09 41", 1)]
    // a length whose varint never ends
    [InlineData("0A FF FF FF FF FF FF", 0)]
    // the same field number with another wire type is another tag
    [InlineData("0A 01 41 08 01", 1)]
    public void Counts_the_run_of_the_last_tag_without_moving(string hex, int expected)
    {
        byte[] bytes = Convert.FromHexString(hex.Replace(" ", ""));
        var reader = new KwSimpleReader(bytes);
        Assert.True(reader.ReadTag());
        int pos = reader.Position;
        Assert.Equal(expected, reader.CountRunOfLastTag());
        Assert.Equal(pos, reader.Position);
    }

    [Fact]
    public void Presized_lists_and_maps_decode_whole_and_bounded_runs_still_fail()
    {
        using var f = new CodecFixture();
        f.Run(@"local items = {}
          for i = 1, 300 do items[i] = {id = i, name = 'n' .. i, tags = {i, 300 * i, -i}} end
          local m = {}; for i = 1, 40 do m['k' .. i] = i end
          local t = T.All.Decode(T.All.Encode({ritem = items, msi = m, ri32 = {1, 200, 70000, -1}, rs = {'a', 'b'}}))
          assert(#t.ritem == 300 and t.ritem[300].name == 'n300' and t.ritem[17].tags[2] == 5100 and #t.ritem[5].tags == 3)
          local n = 0; for k, v in pairs(t.msi) do n = n + 1; assert(v == tonumber(k:sub(2))) end
          assert(n == 40)
          assert(#t.ri32 == 4 and t.ri32[3] == 70000 and t.ri32[4] == -1 and #t.rs == 2 and t.rs[2] == 'b')
          -- the last element's length runs past the end: the decode fails as before
          local bytes = T.Tree.Encode({kids = {{a = 1}, {a = 2}}})
          local ok, r = pcall(T.Tree.Decode, bytes:sub(1, -2)); assert(not ok or r == nil)
          assert(#T.Tree.Decode(bytes).kids == 2)");
    }
}

/*
 * Exercises the static CacheUtils: a key-value store kept as a JSON file, text and byte file
 * helpers, replaceable read and write hooks, a disk-full callback and an MD5 helper. That state is
 * static, so the constructor points dataPath at a fresh temporary folder and clears the loaded
 * store, hooks and callback, while Dispose resets the path, store and callback and deletes the
 * folder. xUnit builds a new instance for each test case, which gives each case its own folder.
 * Restart drops the loaded store between a save and a read, so that the read has to go back to the
 * file or the hooks instead of memory.
 */
using System.Text;
using System.Text.Json.Nodes;
using UtilityTool;

namespace Wendmoor.Client.Tests.Data;

public sealed class CacheUtilsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "wendmoor-cache-" + Guid.NewGuid().ToString("N"));

    public CacheUtilsTests()
    {
        Directory.CreateDirectory(_dir);
        Restart();
        CacheUtils.readAction = null;
        CacheUtils.readBytesAction = null;
        CacheUtils.writeAction = null;
        CacheUtils.writeBytesAction = null;
        CacheUtils.DiskFullCallBack = null;
    }

    /// <summary>What a new process sees: the cached folder and the loaded store are forgotten.</summary>
    private void Restart()
    {
        CacheUtils.dataPath = _dir;
        CacheUtils.jsonData = null;
    }

    private string StoreFile => Path.Combine(_dir, "__key_value_file.data");

    public void Dispose()
    {
        // The statics outlive this instance, so they are cleared before the folder goes; otherwise
        // code that runs later would still hold a path to a deleted folder.
        CacheUtils.dataPath = null;
        CacheUtils.jsonData = null;
        CacheUtils.DiskFullCallBack = null;
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void Store_survives_a_restart_as_compact_json_without_bom()
    {
        CacheUtils.SaveKeyValue("lang", "中文");
        CacheUtils.SaveKeyValue("LoginServerId", "42");
        CacheUtils.SaveKeyValue("lang", "en");
        var bytes = File.ReadAllBytes(StoreFile);
        // 0xEF is the first byte of a UTF-8 byte order mark.
        Assert.NotEqual(0xEF, bytes[0]);
        // Saving "lang" a second time changes its value in place, so it still stands ahead of
        // "LoginServerId", which was added after it.
        Assert.Equal("{\"lang\":\"en\",\"LoginServerId\":\"42\"}", Encoding.UTF8.GetString(bytes));
        Assert.False(File.Exists(StoreFile + ".saving"));

        Restart();
        Assert.Equal("en", CacheUtils.ReadKeyValue("lang"));
        Assert.Equal(42, CacheUtils.GetInt("LoginServerId", 0));
        // "en" is not a number, so GetInt gives the caller's default, just as it does for an
        // absent key.
        Assert.Equal(7, CacheUtils.GetInt("lang", 7));
        Assert.Equal(5, CacheUtils.GetInt("absent", 5));
        Assert.Null(CacheUtils.ReadKeyValue("absent"));
    }

    [Fact]
    public void Non_string_members_read_as_their_text()
    {
        // The file can be put in place by hand because jsonData is null at this point: the store
        // is loaded at the first read below.
        File.WriteAllText(StoreFile, "{\"n\":12,\"b\":true,\"z\":null}");
        Assert.Equal("12", CacheUtils.ReadKeyValue("n"));
        Assert.Equal(12, CacheUtils.GetInt("n", 0));
        // This is the JSON spelling; .NET's own text for the value would be "True".
        Assert.Equal("true", CacheUtils.ReadKeyValue("b"));
        // A JSON null can't be told from an absent key: both read as null.
        Assert.Null(CacheUtils.ReadKeyValue("z"));
    }

    [Fact]
    public void A_key_written_twice_keeps_its_last_value_and_the_rest_of_the_store()
    {
        File.WriteAllText(StoreFile, "{\"lang\": \"en\", \"LoginServerId\": \"42\", \"lang\": \"fr\"}");
        Assert.Equal("fr", CacheUtils.ReadKeyValue("lang"));
        Assert.Equal(42, CacheUtils.GetInt("LoginServerId", 0));
        // A save writes the whole store back, so reading after Restart shows that the repeated key
        // has settled on "fr" and that the other keys were not lost.
        CacheUtils.SaveKeyValue("x", "1");
        Restart();
        Assert.Equal(("fr", "42", "1"), (CacheUtils.ReadKeyValue("lang"), CacheUtils.ReadKeyValue("LoginServerId"), CacheUtils.ReadKeyValue("x")));
    }

    /// <summary>
    /// The cases fail in different ways: an object cut short, valid JSON whose root is an array
    /// instead of an object, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"lang\": \"en\"")]
    [InlineData("[1,2]")]
    [InlineData("\u0000\u0001garbage")]
    public void Corrupt_store_starts_empty_and_is_replaced_at_the_next_save(string content)
    {
        File.WriteAllText(StoreFile, content);
        using var log = new LogLines();
        Assert.Null(CacheUtils.ReadKeyValue("lang"));
        Assert.True(log.Has("CacheTools: "));
        CacheUtils.SaveKeyValue("lang", "de");
        Restart();
        Assert.Equal("de", CacheUtils.ReadKeyValue("lang"));
    }

    [Fact]
    public void Files_read_and_write_under_the_data_folder()
    {
        // Neither "sub" nor "sub/dir" exists yet, so WriteText has to create the folders as well
        // as the file.
        CacheUtils.WriteText("sub/dir/a.txt", "héllo\nworld");
        Assert.Equal("héllo\nworld", CacheUtils.ReadText("sub/dir/a.txt"));
        Assert.Equal(new[] { "héllo", "world" }, CacheUtils.ReadLines("sub/dir/a.txt"));
        CacheUtils.WriteText("sub/dir/a.txt", "x"); // shorter content replaces the whole file
        Assert.Equal("x", CacheUtils.ReadText("sub/dir/a.txt"));
        CacheUtils.AppendText("sub/dir/a.txt", "yz");
        Assert.Equal("xyz", CacheUtils.ReadText("sub/dir/a.txt"));

        CacheUtils.WriteBytes("b.bin", new byte[] { 1, 2, 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }, CacheUtils.ReadBytes("b.bin"));
        File.WriteAllBytes(Path.Combine(_dir, "bom.txt"), new byte[] { 0xEF, 0xBB, 0xBF, (byte)'o', (byte)'k' });
        Assert.Equal("ok", CacheUtils.ReadText("bom.txt"));

        // A missing file gives null and no exception, so callers have to check for null.
        Assert.Null(CacheUtils.ReadText("missing.txt"));
        Assert.Null(CacheUtils.ReadLines("missing.txt"));
        Assert.Null(CacheUtils.ReadBytes("missing.bin"));
    }

    [Fact]
    public void Hooks_redirect_reads_and_writes_including_the_store()
    {
        var files = new Dictionary<string, string>();
        CacheUtils.SetWriteAction((p, t) => files[p] = t);
        CacheUtils.SetReadAction(p => files.TryGetValue(p, out var t) ? t : null!);
        // The dictionary holds text, so bytes are kept as Base64 and decoded again by the read
        // hook.
        CacheUtils.SetWriteBytesAction((p, b) => files[p] = Convert.ToBase64String(b));
        CacheUtils.SetReadBytesAction(p => Convert.FromBase64String(files[p]));
        try
        {
            CacheUtils.SaveKeyValue("k", "v");
            CacheUtils.WriteBytes("b", new byte[] { 9 });
            // The hooks receive the name relative to the data folder, not a full path under _dir.
            Assert.Equal("{\"k\":\"v\"}", files["__key_value_file.data"]);
            Assert.Equal(new byte[] { 9 }, CacheUtils.ReadBytes("b"));
            Assert.False(File.Exists(StoreFile));
            // Restart forgets the loaded store but leaves the hooks in place, so "v" can come back
            // only through the read hook.
            Restart();
            Assert.Equal("v", CacheUtils.ReadKeyValue("k"));
        }
        finally
        {
            // Dispose does not reset the hooks, so they are removed here even when an assertion
            // fails; otherwise they would keep serving this dictionary to other tests.
            CacheUtils.SetWriteAction(null);
            CacheUtils.SetReadAction(null);
            CacheUtils.SetWriteBytesAction(null);
            CacheUtils.SetReadBytesAction(null);
        }
    }

    [Fact]
    public void Full_disk_calls_the_callback_once_per_failed_write_and_keeps_the_old_file()
    {
        if (!File.Exists("/dev/full")) return; // the device that always reports a full disk
        CacheUtils.WriteText("settings.txt", "old");
        int calls = 0;
        CacheUtils.SetDiskFullCallBack(() => calls++);
        using var log = new LogLines();
        // The second round also proves the cleanup: creating the link throws if the first failed
        // write left its ".saving" entry behind.
        for (int i = 0; i < 2; i++)
        {
            // The new content goes to the temporary file first; point it at the full device.
            File.CreateSymbolicLink(Path.Combine(_dir, "settings.txt.saving"), "/dev/full");
            CacheUtils.WriteText("settings.txt", new string('n', 100_000));
        }
        Assert.Equal(2, calls);
        Assert.Equal(2, log.Count("CacheTools: error in WriteText > "));
        // The target is replaced only after the temporary file was written in full, so a failed
        // write leaves the old text readable.
        Assert.Equal("old", CacheUtils.ReadText("settings.txt"));

        CacheUtils.WriteText("settings.txt", "new"); // the next save works again
        Assert.Equal("new", CacheUtils.ReadText("settings.txt"));
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Only_disk_full_failures_call_the_callback()
    {
        int calls = 0;
        CacheUtils.SetDiskFullCallBack(() => calls++);
        Directory.CreateDirectory(Path.Combine(_dir, "taken"));
        CacheUtils.WriteText("taken", "x"); // a folder stands where the file should go
        Assert.Equal(0, calls);
        // Both exceptions are built from a message alone and carry the same default HResult, so
        // the answer has to come from the message text.
        Assert.True(AtomicFile.IsDiskFull(new IOException("Disk full. Path x")));
        Assert.False(AtomicFile.IsDiskFull(new IOException("Access denied")));
    }

    /// <summary>
    /// The Chinese case pins the encoding used before hashing; ASCII text has the same bytes in
    /// many encodings and would not show a change.
    /// </summary>
    [Theory]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("中文", "A7BAC2239FCDCB3A067903D8077C4A07")]
    public void Md5_is_32_upper_case_hex_digits(string text, string expected)
    {
        Assert.Equal(expected, CacheUtils.EncryptMD5_32(text));
    }
}

/*
 * Runs DataManager.Init over CSV tables in a temporary folder and over zip archives read through
 * the native package disk, then checks the records held by its static providers. The constructor
 * redirects the application paths, empties the configuration and selects local files. A test that
 * wants archives puts them on a disk folder, calls DiskManager_Setup and sets UseRemoteResource
 * before Init. A table that fails is expected to be logged and left empty while the others load,
 * so the tests look at the log as well as the data. Dispose undoes the process-wide changes.
 */
using System.IO.Compression;
using System.Text;
using GameLib;
using Wendmoor.Engine;
using Wendmoor.NativeRuntime;

namespace Wendmoor.Client.Tests.Data;

/// <summary>The data manager over a local data folder and over table archives of the package disk.
/// The providers, the configuration and the disk are process-wide, so these tests run alone.</summary>
public sealed class DataManagerTests : IDisposable
{
    /// <summary>
    /// As in the other tables here, the first line names the columns and the second gives their
    /// types. The bool cells are spelled "false" and "TRUE" to cover both cases.
    /// </summary>
    private const string SoundTable = "id,assetname,loop,valid\nint32,string,bool,int32\n1,click,false,1\n2,bgm_main,TRUE,1\n";
    private const string EffectTable = "id,resPath\nuint32,string\n7,Effects/Hit\n";
    private const string ModelTable =
        "id,name,modelType,pkgName,resName,skeletonName,modelScale\nuint32,string,uint16,string,string,string,int32\n3,hero,2,Models,hero_1,hero_sk,100\n";
    private const string ConstTable = "id,value,valueStr\nstring,float,string\nspeed,1.5,fast\n";
    private const string DotTable = "id,eventName,eventKey,eventValue,reportNum\nint32,string,string,string,int32\n5,boot,step,5,1\n";
    private const string LangGlobalTable = "id,strvalue\nstring,string\ndefaultTextResId,t001\ndefaultTextResName,CommonText\n";
    private const string LangUIMapTable = "lang,resid,resname\nstring,string,string\nen,t001,CommonText_en\n";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "wendmoor-tables-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run in order and before the constructor body, so both paths are saved
    /// before the host is created and before the constructor replaces them.
    /// </summary>
    private readonly string _savedDataPath = Application.dataPath;
    private readonly string _savedPersistentPath = Application.persistentDataPath;
    private readonly TestWorld _host = new();
    private GameObject? _main;

    public DataManagerTests()
    {
        // The app folder sits two levels down, so the default root "../data/csv/client" lands in _root.
        Application.dataPath = Path.Combine(_root, "install", "app");
        Application.persistentDataPath = Path.Combine(_root, "persistent");
        Directory.CreateDirectory(Application.dataPath);
        // An empty configuration has no "csvRoot", so the default table root applies until a test
        // sets one.
        GameConfig.m_Config = new System.Text.Json.Nodes.JsonObject();
        GameConfig.UseLocalConfig = false;
        GameConfig.UseRemoteResource = false;
        // Outside review mode Init does not read the redirection table, so entries left by an
        // earlier test would otherwise stay.
        DataManager.arraignmentProvider.Data.Clear();
    }

    public void Dispose()
    {
        // The object belongs to the host's scene, so it is destroyed while the host still exists.
        if (_main != null) EngineObject.DestroyImmediate(_main);
        _host.Dispose();
        // Lets go of the package disk before the folder that holds its archives is deleted below.
        Native.DiskManager_Discard();
        DataManager.arraignmentProvider.Data.Clear();
        GameConfig.m_Config = null;
        GameConfig.UseRemoteResource = false;
        Application.dataPath = _savedDataPath;
        Application.persistentDataPath = _savedPersistentPath;
        Directory.Delete(_root, true);
    }

    private string LocalFolder => Path.Combine(_root, "data", "csv", "client");

    private void WriteLocal(string file, string text)
    {
        Directory.CreateDirectory(LocalFolder);
        // UTF8Encoding(true) writes a byte order mark, so the local tables also check that the
        // mark does not end up in the first column name.
        File.WriteAllText(Path.Combine(LocalFolder, file), text, new UTF8Encoding(true));
    }

    private void WriteAllLocal()
    {
        WriteLocal("Sound.csv", SoundTable);
        WriteLocal("Effect.csv", EffectTable);
        WriteLocal("ModelInfo.csv", ModelTable);
        WriteLocal("GameConst.csv", ConstTable);
        WriteLocal("HitDotEvent.csv", DotTable);
        WriteLocal("LangGlobal.csv", LangGlobalTable);
        WriteLocal("LangUIMap.csv", LangUIMapTable);
    }

    /// <summary>
    /// Expects exactly the rows of the constants above, so it fits only after WriteAllLocal and an
    /// Init outside review mode.
    /// </summary>
    private void AssertAllLoaded()
    {
        var sound = DataManager.soundProvider.Data;
        Assert.Equal(2, sound.Count);
        Assert.Equal("bgm_main", sound[2].assetname);
        Assert.True(sound[2].loop);
        Assert.Equal(1, sound[1].valid);
        Assert.Equal("Effects/Hit", DataManager.comEffectProvider.Data[7u].resPath);
        var model = DataManager.modelProvider.GetConfigByID(3)!;
        Assert.Equal((ushort)2, model.modelType);
        Assert.Equal("hero_sk", model.skeletonName);
        Assert.Equal(100, model.modelScale);
        // GetConfigByID answers null for an unknown key, where indexing Data would throw.
        Assert.Null(DataManager.modelProvider.GetConfigByID(4));
        Assert.Equal(1.5f, DataManager.gameConstProvider.GetConfigByID("speed")!.value);
        Assert.Null(DataManager.gameConstProvider.GetConfigByID("none"));
        var dot = DataManager.hitDotEventProvider.Data[5];
        Assert.Equal("step", dot.eventKey);
        // The table has no "param" column, so the field keeps its null.
        Assert.Null(dot.param);
        Assert.Equal("CommonText", DataManager.langProvider.GetGlobalValue("defaultTextResName"));
        Assert.Equal("CommonText_en", DataManager.langProvider.GetUIMap("en")!.resname);
    }

    [Fact]
    public void Local_folder_tables_load_into_typed_records()
    {
        WriteAllLocal();
        using var log = new LogLines();
        DataManager.Init();
        AssertAllLoaded();
        Assert.False(log.Has("Setup error"));
        // Asking for a table that does not exist gives null and no exception.
        Assert.Null(DataManager.ReadCsvText("Missing"));
    }

    [Fact]
    public void The_sample_game_tables_load_cleanly_in_and_out_of_review_mode()
    {
        Directory.CreateDirectory(LocalFolder);
        foreach (var file in Directory.GetFiles(Path.Combine(RepoRoot(), "game", "tables", "client"), "*.csv"))
            File.Copy(file, Path.Combine(LocalFolder, Path.GetFileName(file)));
        using var log = new LogLines();
        DataManager.Init();
        // Row 1 has loop true in the normal table and false in the review table, so this one value
        // tells which of the two was read.
        Assert.True(DataManager.soundProvider.Data[1].loop);
        Assert.Equal("Welcome to Wendmoor", DataManager.gameConstProvider.GetConfigByID("welcome_text")!.valueStr);
        Assert.Equal("hero_skeleton", DataManager.modelProvider.GetConfigByID(1)!.skeletonName);
        Assert.Equal("CommonText", DataManager.langProvider.GetGlobalValue("defaultTextResName"));
        _main = new GameObject("GameMain");
        // Review mode comes from the IsArraignment flag of a GameMain in the scene; setting it
        // changes nothing in the providers until the next Init.
        _main.AddComponent<GameMain>().IsArraignment = true;
        DataManager.Init();
        Assert.False(DataManager.soundProvider.Data[1].loop); // the review table's row
        // Looks for the bare prefix, which is wider than "Setup error", so other messages that
        // contain "DataManager" fail the test too.
        Assert.False(log.Has("DataManager"));
    }

    [Fact]
    public void A_failing_table_is_logged_by_name_and_the_tables_after_it_still_load()
    {
        WriteAllLocal();
        WriteLocal("Sound.csv", "id,assetname\nint32,string\n1,a\nx,b\n");          // a cell that does not convert
        WriteLocal("ModelInfo.csv", "id,name\nuint32,string\n3,a\n3,b\n");          // a repeated key
        WriteLocal("GameConst.csv", "id,value\nstring,string\nspeed,fast\n");       // a column that does not fit its field
        File.Delete(Path.Combine(LocalFolder, "HitDotEvent.csv"));                  // a missing table
        WriteLocal("Effect.csv", "id,resPath\nuint32,string\n");                     // header lines only
        using var log = new LogLines();
        DataManager.Init();

        // The position counts both header lines: "x,b" is the fourth line of the text and "x" its
        // first cell.
        Assert.True(log.Has("DataManager Sound Setup error: row4 col1"));
        Assert.True(log.Has("DataManager ModelInfo Setup error:"));
        Assert.True(log.Has("DataManager GameConst Setup error:"));
        Assert.True(log.Has("DataManager HitDotEvent Setup error:"));
        // The row "1,a" before the bad cell was valid, yet nothing of it is kept; a table that
        // fails leaves its provider empty. The same holds for the first of the two rows with key 3
        // below.
        Assert.Empty(DataManager.soundProvider.Data);
        Assert.Empty(DataManager.modelProvider.Data);
        Assert.Empty(DataManager.gameConstProvider.Data);
        Assert.Empty(DataManager.hitDotEventProvider.Data);
        Assert.Empty(DataManager.comEffectProvider.Data);
        Assert.Equal("t001", DataManager.langProvider.GetGlobalValue("defaultTextResId"));
        Assert.NotNull(DataManager.langProvider.GetUIMap("en"));

        // A second Init picks up the mended tables.
        WriteAllLocal();
        // The providers are refilled, not added to: the counts checked next would be wrong if
        // anything from the first run remained.
        DataManager.Init();
        AssertAllLoaded();
    }

    [Fact]
    public void Review_mode_redirects_the_tables_it_names()
    {
        WriteAllLocal();
        // Each row maps a table name to the name of the table to read in its place.
        WriteLocal("Arraignment.csv", "csvName,ArraignmentName\nstring,string\nSound,SoundReview\n");
        WriteLocal("SoundReview.csv", "id,assetname,loop,valid\nint32,string,bool,int32\n9,review_click,false,1\n");

        DataManager.Init(); // review mode off: the redirection table is not read
        Assert.Equal(2, DataManager.soundProvider.Data.Count);

        _main = new GameObject("GameMain");
        _main.AddComponent<GameMain>().IsArraignment = true;
        DataManager.Init();
        // Single also proves that the two rows loaded by the earlier Init are gone.
        Assert.Equal("review_click", Assert.Single(DataManager.soundProvider.Data).Value.assetname);
        Assert.Equal("Effects/Hit", DataManager.comEffectProvider.Data[7u].resPath);
        Assert.Equal("SoundReview", DataManager.arraignmentProvider.GetArraignmentCsvName("Sound"));
        // A name without an entry comes back unchanged, so callers need no special case for tables
        // that are not redirected.
        Assert.Equal("Effect", DataManager.arraignmentProvider.GetArraignmentCsvName("Effect"));
    }

    [Fact]
    public void Archive_tables_are_read_through_the_package_disk()
    {
        string disk = Path.Combine(_root, "disk");
        // "HitDotEvent.csv" is left out to show what a missing entry does. "GameConst.csv" starts
        // with a byte order mark, which has to be removed or its first column would not be called
        // "id".
        WriteArchive(Path.Combine(disk, "public", "config", "client.zip"), new Dictionary<string, string>
        {
            ["Sound.csv"] = SoundTable, ["Effect.csv"] = EffectTable, ["ModelInfo.csv"] = ModelTable,
            ["GameConst.csv"] = "\uFEFF" + ConstTable, ["LangGlobal.csv"] = LangGlobalTable, ["LangUIMap.csv"] = LangUIMapTable,
        });
        WriteArchive(Path.Combine(disk, "public", "config", "review.zip"), new Dictionary<string, string> { ["Sound.csv"] = SoundTable });
        // The disk has to be set up before Init, because with UseRemoteResource on the tables are
        // read through it.
        Native.DiskManager_Setup("|", disk, null);
        GameConfig.UseRemoteResource = true;
        using var log = new LogLines();

        DataManager.Init();
        Assert.Equal("speed", Assert.Single(DataManager.gameConstProvider.Data).Key);
        Assert.Equal(2, DataManager.soundProvider.Data.Count);
        Assert.Equal("CommonText_en", DataManager.langProvider.GetUIMap("en")!.resname);
        Assert.True(log.Has("DiskManager_GetPkgFile fail public/config/client.zip HitDotEvent.csv"));
        Assert.Empty(DataManager.hitDotEventProvider.Data);
        // A table missing from the archive is reported by the disk and is no setup error, whereas
        // a table missing from the local folder is logged as one.
        Assert.False(log.Has("Setup error"));

        // A root that goes one folder below "client" reads that folder's archive.
        GameConfig.m_Config!["csvRoot"] = "../data/csv/client/review";
        // ReadCsvText follows the changed root without another Init.
        Assert.Equal(SoundTable, DataManager.ReadCsvText("Sound"));
    }

    /// <summary>The content build's table archives, read back through the package disk.</summary>
    [Fact]
    public void The_built_table_archives_load_through_the_disk()
    {
        // Builds from the repository's own game folder, so the values and counts checked below
        // come from that content and change with it.
        Wendmoor.Content.ContentBuilder.Build(new Wendmoor.Content.Build.ContentBuildOptions
        {
            GameFolder = Path.Combine(RepoRoot(), "game"),
            OutputFolder = Path.Combine(_root, "out"),
        });
        Native.DiskManager_Setup("|", Path.Combine(_root, "out", "disk"), null);
        GameConfig.UseRemoteResource = true;
        using var log = new LogLines();
        DataManager.Init();
        Assert.False(log.Has("DataManager"));
        Assert.False(log.Has("DiskManager_GetPkgFile fail"));
        Assert.Equal("click", DataManager.soundProvider.Data[2].assetname);
        Assert.Equal(3, DataManager.hitDotEventProvider.Data.Count);
        Assert.Equal("CommonText_zh", DataManager.langProvider.GetUIMap("zh")!.resname);
    }

    /// <summary>
    /// Climbs from the test binaries to the folder that holds Wendmoor.sln, so the tests have to
    /// run from somewhere inside the repository.
    /// </summary>
    private static string RepoRoot()
    {
        string dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Wendmoor.sln"))) dir = Path.GetDirectoryName(dir)!;
        return dir;
    }

    /// <summary>
    /// The archive is named after the folder that holds the file, at or below the last "client"
    /// folder. In the third path the first "client" is ignored and "ui" follows the second, which
    /// gives ui.zip; backslashes separate folders like slashes do.
    /// </summary>
    [Theory]
    [InlineData("/app/../../data/csv/client/Effect.csv", "public/config/client.zip", "Effect.csv")]
    [InlineData("/app/../../data/csv/client/review/Sound.csv", "public/config/review.zip", "Sound.csv")]
    [InlineData("C:\\game\\client\\x\\client\\ui\\Lang.csv", "public/config/ui.zip", "Lang.csv")]
    [InlineData("/tables/client/LangUIMap.csv", "public/config/client.zip", "LangUIMap.csv")]
    public void Table_paths_map_to_archives_by_their_last_client_folder(string path, string package, string entry)
    {
        Assert.True(DataManager.TryMapToArchive(path, out var p, out var e));
        Assert.Equal((package, entry), (p, e));
    }

    /// <summary>
    /// In the second path "client" is the last part and so stands where the file name should be;
    /// there is no folder "client" with a file in it.
    /// </summary>
    [Theory]
    [InlineData("/data/csv/Effect.csv")]
    [InlineData("/data/csv/client")]
    public void Paths_outside_a_client_folder_map_to_nothing(string path) =>
        Assert.False(DataManager.TryMapToArchive(path, out _, out _));

    [Fact]
    public void ReadAllBytes_reads_a_shared_file_whole()
    {
        string file = Path.Combine(_root, "blob.bin");
        // Three full blocks and 17 bytes more make the read go round several times and end on a
        // short block.
        var bytes = new byte[3 * DataManager.ReadBlockSize + 17];
        new Random(5).NextBytes(bytes);
        File.WriteAllBytes(file, bytes);
        // The file stays open for writing during the read, so ReadAllBytes has to open it in a way
        // that tolerates another writer.
        using var writer = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
        Assert.Equal(bytes, DataManager.ReadAllBytes(file));
        Assert.Null(DataManager.ReadAllBytes(file + ".none"));
    }

    private static void WriteArchive(string path, Dictionary<string, string> entries)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, text) in entries)
        {
            // An archive in Create mode allows one open entry at a time, so the stream has to be
            // closed at the end of each round. GetBytes adds no byte order mark; an entry has one
            // only where its text begins with it.
            using var s = zip.CreateEntry(name).Open();
            s.Write(Encoding.UTF8.GetBytes(text));
        }
    }
}

/*
 * Packs two small bundles in memory and loads assets from them through AssetBundle. Art holds
 * assets of many kinds, two of which are expected to fail; Prefabs holds a template and a sprite
 * that take their texture, sound and skeleton from art.ab by name. Loaded bundles are tracked in
 * static state, so Dispose clears them after each test, and the shared "engine" collection keeps
 * these tests from running in parallel with others in it.
 */
using System.Numerics;
using System.Text;
using Wendmoor.Engine.Bundles;
using Wendmoor.Engine.Skeletal;

namespace Wendmoor.Engine.Tests.Assets;

[Collection("engine")]
public sealed class AssetBundleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards. A bundle left loaded
    /// would make the next load of the same name fail as already loaded. The test's TestWorld is
    /// disposed before this runs, since it ends with the test method.
    /// </summary>
    public void Dispose() => AssetBundle.UnloadAllAssetBundles(true);

    private static byte[] U(string s) => Encoding.UTF8.GetBytes(s);

    private static byte[] Png()
    {
        // Four bytes per pixel: red 200, green and blue 0, alpha 255.
        var px = new byte[16 * 8 * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = 200; px[i + 3] = 255; }
        return ImageCodec.EncodePng(16, 8, px);
    }

    /// <summary>
    /// Entries refer to each other by name, so renaming one means changing its users: hero.atlas
    /// and hero.mat name hero.png, and hero.skel names hero.atlas and hero.mat. The atlas cuts the
    /// 16 by 8 texture into two 8 by 8 sprites. broken.atlas has no texture and odd.thing has an
    /// unknown kind; the error test needs both to fail.
    /// </summary>
    private static byte[] Art() => new BundleWriter("art.ab")
        .Add("hero.png", "texture", Png())
        .Add("hero.atlas", "atlas", U("""{ "texture": "hero.png", "sprites": [ { "name": "body", "rect": [0, 0, 8, 8] }, { "name": "hand", "rect": [8, 0, 8, 8], "pivot": [0, 0] } ] }"""))
        .Add("hero.mat", "material", U("""{ "shader": "Test/Hero", "colors": { "_Color": "ff8000ff" }, "floats": { "_Len": 2 }, "textures": { "_MainTex": "hero.png" }, "keywords": [ "GRAYED" ] }"""))
        .Add("hero.shader", "shader", U("""{ "name": "Test/Hero", "fragment": "#version 330\nout vec4 finalColor; void main() { finalColor = vec4(1.0); }" }"""))
        .Add("beep.wav", "audio", WavCodec.Encode16(new float[441], 1, 44100))
        .Add("readme.txt", "text", U("hello"))
        .Add("hero.skel", "skeleton", U("""{ "data": { "bones": [ { "name": "root" } ], "slots": [ { "name": "body", "bone": "root", "attachment": "body" } ], "attachments": { "body": { "sprite": "body" } }, "animations": { "idle": { "duration": 1 } } }, "atlases": [ { "atlas": "hero.atlas", "material": "hero.mat" } ] }"""))
        .Add("broken.atlas", "atlas", U("""{ "sprites": [] }"""))
        .Add("odd.thing", "hologram", U("{}"))
        .ToBytes();

    /// <summary>
    /// hero.sprite is in this bundle, while beep.wav, hero.skel and hero.png are only in art.ab, so
    /// loading the template exercises the declared dependency.
    /// </summary>
    private static byte[] Prefabs() => new BundleWriter("prefabs.ab")
        .DependOn("art.ab")
        .Add("hero.prefab", "template", U("""
            { "name": "hero", "components": [
                { "type": "SpriteRenderer", "sprite": "hero.sprite" },
                { "type": "AudioSource", "clip": "beep.wav", "playOnAwake": false },
                { "type": "Wendmoor.Engine.Skeletal.SkeletalAnimation", "skeletonDataAsset": "hero.skel", "AnimationName": "idle", "loop": true } ] }
            """))
        .Add("hero.sprite", "sprite", U("""{ "texture": "hero.png", "rect": [0, 0, 16, 8], "pivot": [0.5, 0] }"""))
        .ToBytes();

    [Fact]
    public void Assets_of_every_kind_are_made_once_and_templates_find_assets_in_dependencies()
    {
        using var t = new TestWorld();
        var art = AssetBundle.LoadFromMemory(Art())!;
        var prefabs = AssetBundle.LoadFromMemory(Prefabs())!;
        Assert.Equal(2, AssetBundle.loadedCount);
        Assert.Contains("hero.png", art.GetAllAssetNames());

        // Asset names match without regard to case, and a second load gives the object made by the
        // first. Asking for a type the asset does not have gives null.
        var tex = art.LoadAsset<Texture2D>("Hero.PNG")!;
        Assert.Equal((16, 8), (tex.width, tex.height));
        Assert.Same(tex, art.LoadAsset("hero.png"));
        Assert.Null(art.LoadAsset<AudioClip>("hero.png"));
        Assert.Equal("hello", art.LoadAsset<TextAsset>("readme.txt")!.text);
        Assert.Equal(441, art.LoadAsset<AudioClip>("beep.wav")!.samples);
        var atlas = art.LoadAsset<SpriteAtlas>("hero.atlas")!;
        Assert.Equal(new Rect(8, 0, 8, 8), atlas.GetSprite("hand")!.rect);
        var mat = art.LoadAsset<Material>("hero.mat")!;
        Assert.Equal("Test/Hero", mat.shader);
        // The texture name in the material leads to the object already loaded above, not to a
        // second copy.
        Assert.Same(tex, mat.mainTexture);
        Assert.True(mat.IsKeywordEnabled("GRAYED"));
        Assert.Equal(2f, mat.GetFloat("_Len"));
        Assert.NotNull(art.LoadAsset<Shader>("hero.shader")!.fragmentSource);
        Assert.NotNull(Shader.Find("Test/Hero"));
        var skel = art.LoadAsset<SkeletonDataAsset>("hero.skel")!;
        Assert.Equal(1f, skel.GetSkeletonData()!.FindAnimation("idle")!.Duration);
        Assert.Same(mat, skel.atlasAssets[0].PrimaryMaterial);

        var template = prefabs.LoadAsset<ObjectTemplate>("hero.prefab")!;
        // Sharing holds across bundles too: the template's clip is the very object art.ab hands
        // out, and so is the texture behind the sprite from prefabs.ab.
        Assert.Same(art.LoadAsset("beep.wav"), template.GetComponent<AudioSource>()!.clip);
        var hero = EngineObject.Instantiate(template);
        Assert.Same(tex, hero.GetComponent<SpriteRenderer>()!.sprite!.texture);
        Assert.True(hero.GetComponent<SkeletalAnimation>()!.valid);
    }

    [Fact]
    public void Bad_assets_and_bad_bundles_are_logged_and_give_null()
    {
        using var t = new TestWorld();
        var errors = new List<string>();
        Application.LogCallback onLog = (m, _, type) => { if (type == LogType.Error) errors.Add(m); };
        Application.logMessageReceived += onLog;
        try
        {
            var art = AssetBundle.LoadFromMemory(Art())!;
            Assert.Null(art.LoadAsset("broken.atlas"));
            Assert.Null(art.LoadAsset("odd.thing"));
            Assert.Null(art.LoadAsset("missing"));
            // A bundle named art.ab is still loaded, so new bytes carrying that name are refused.
            Assert.Null(AssetBundle.LoadFromMemory(Art()));
            Assert.Null(AssetBundle.LoadFromMemory(U("not a bundle")));
            Assert.Null(AssetBundle.LoadFromFile("/no/such/file.ab"));
            // Six loads above return null but five errors are counted, so at least one null comes
            // without an error of its own.
            Assert.Equal(5, errors.Count);
            Assert.Contains(errors, e => e.Contains("broken.atlas") && e.Contains("\"texture\" is missing"));
            Assert.Contains(errors, e => e.Contains("hologram"));
            Assert.Contains(errors, e => e.Contains("already loaded"));
        }
        finally { Application.logMessageReceived -= onLog; }
    }

    [Fact]
    public void Async_loads_finish_next_frame_and_unloading_keeps_or_destroys_the_assets()
    {
        using var t = new TestWorld();
        var stream = new MemoryStream(Art());
        var request = AssetBundle.LoadFromStreamAsync(stream);
        // The request is still open although the stream is already in memory; the result arrives
        // with the next frame.
        Assert.False(request.isDone);
        t.Frames(1);
        Assert.True(request.isDone);
        var art = request.assetBundle!;
        var assetRequest = art.LoadAssetAsync("hero.png", typeof(Texture2D));
        t.Frames(1);
        var tex = (Texture2D)assetRequest.asset!;
        var clip = art.LoadAsset<AudioClip>("beep.wav")!;
        // Unload(false) drops the bundle but leaves its assets alive. The name is free again, so
        // the same content can be loaded below.
        art.Unload(false);
        Assert.Equal(0, AssetBundle.loadedCount);
        Assert.True(EngineObject.IsAlive(tex));
        Assert.True(stream.CanRead); // the caller's stream is not closed

        var again = AssetBundle.LoadFromMemory(Art())!;
        var tex2 = again.LoadAsset<Texture2D>("hero.png")!;
        // A bundle loaded anew makes its own objects and does not take over those of the earlier
        // one.
        Assert.NotSame(tex, tex2);
        // Unload(true) destroys the loaded assets as well, and the unloaded bundle then answers
        // null.
        again.Unload(true);
        Assert.False(EngineObject.IsAlive(tex2));
        Assert.Null(again.LoadAsset("hero.png"));
        GC.KeepAlive(clip);
    }
}

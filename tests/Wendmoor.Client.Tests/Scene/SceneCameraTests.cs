/*
 * Checks the TiledCamera and WorldCamera components in a headless world, where the renderer
 * records draw commands that a test can read back. A test builds its game objects, advances _host
 * so that the new components run and a frame is drawn, then asserts on component state, the static
 * main and inst references, or the recorded commands. In a command, Target 0 is the screen and
 * another value is a render texture. xUnit creates a new instance for each test and disposes it
 * afterwards, so _host is not shared between tests.
 */
using System.Numerics;
using GameLib;
using Wendmoor.Engine;
using Wendmoor.Engine.Backends.Headless;
using Wendmoor.UI;

namespace Wendmoor.Client.Tests.Scene;

public sealed class SceneCameraTests : IDisposable
{
    private readonly TestWorld _host = new();

    public void Dispose() => _host.Dispose();

    private HeadlessRenderer Renderer => ((HeadlessBackend)_host.Host.Backend).HeadlessRenderer;

    /// <summary>
    /// Runs one frame before returning, because main and inst are checked straight afterwards and
    /// the components need that frame to register. The camera sits at z = -10, looking along +z at
    /// the sprites on z = 0.
    /// </summary>
    private (TiledCamera tiled, Camera cam) MainCamera()
    {
        var go = new GameObject("Scene Camera");
        go.transform.position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        var tiled = go.AddComponent<TiledCamera>();
        _host.Frames(1);
        return (tiled, cam);
    }

    private static SpriteRenderer Sprite(string name, float y)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0, y, 0);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Wendmoor.Engine.Sprite.Create(new Texture2D(20, 20));
        return r;
    }

    [Fact]
    public void Main_camera_registers_sorts_lower_sprites_later_and_ignores_zero_screen_sizes()
    {
        // The lower sprite is created first, so drawing in creation order would give the opposite
        // of the order asserted below.
        Sprite("low", -1);
        Sprite("high", 1);
        var (tiled, cam) = MainCamera();
        Assert.Same(cam, TiledCamera.main);
        Assert.Same(tiled, TiledCamera.inst);
        Assert.True(cam.gameObject.KeepAcrossLoads);
        Assert.Equal((450, 800), (tiled.screenWidth, tiled.screenHeight));

        _host.Frames(1);
        var quads = Renderer.Commands.Where(c => c.Kind == DrawKind.Triangles).ToList();
        Assert.Equal(2, quads.Count);
        // Bounds.y grows downwards, so the smaller value belongs to the sprite at world y = 1.
        Assert.True(quads[0].Bounds.y < quads[1].Bounds.y, "the sprite lower on the screen is drawn last");

        // Each call has one valid and one zero dimension. Keeping 450 × 800 shows that a size is
        // dropped whole, not applied for its valid half.
        tiled.OnScreenSizeChanged(0, 600);
        tiled.OnScreenSizeChanged(700, 0);
        Assert.Equal((450, 800), (tiled.screenWidth, tiled.screenHeight));
        ((HeadlessBackend)_host.Host.Backend).Resize(0, 0);
        // A backend resize reaches the camera during a frame, so the size is read only after one
        // has run.
        _host.Frames(1);
        Assert.Equal((450, 800), (tiled.screenWidth, tiled.screenHeight));
        ((HeadlessBackend)_host.Host.Backend).Resize(480, 640);
        _host.Frames(1);
        Assert.Equal((480, 640), (tiled.screenWidth, tiled.screenHeight));

        // No frame follows: destroying the object has to clear both static references at once, or
        // later code would find a dead camera.
        EngineObject.DestroyImmediate(cam.gameObject);
        Assert.Null(TiledCamera.main);
        Assert.Null(TiledCamera.inst);
    }

    [Fact]
    public void Render_texture_mode_draws_into_the_holders_texture_instead_of_the_screen()
    {
        Sprite("thing", 0);
        var (tiled, cam) = MainCamera();
        var holder = new UiImage();
        // Fractions are cut off, not rounded: 100.7 × 50.2 gives a texture of 100 × 50, where
        // rounding would give 101.
        holder.SetSize(100.7f, 50.2f);

        tiled.EnterRtMode(holder);
        var rt = tiled.renderTexture!;
        Assert.Equal((100, 50), (rt.width, rt.height));
        Assert.Same(tiled.texture, holder.texture);
        Assert.False(cam.enabled);
        Assert.True(tiled.isRtMode);

        _host.Frames(1);
        // The texture's target id is not known in advance, so it is taken from the first command
        // that does not go to the screen.
        int target = Renderer.Commands.First(c => c.Target != 0).Target;
        var drawn = Renderer.Commands.Where(c => c.Kind == DrawKind.Triangles).ToList();
        Assert.NotEmpty(drawn);
        Assert.All(drawn, c => Assert.Equal(target, c.Target));
        // Clearing to alpha 0 leaves the parts without sprites transparent in the holder.
        Assert.Contains(Renderer.Commands, c => c.Kind == DrawKind.Clear && c.Target == target && c.Color.a == 0);
        // Both references are bound only while the texture is drawn; one left set after the frame
        // would send later drawing into the texture.
        Assert.Null(cam.targetTexture);
        Assert.Null(RenderTexture.active);

        // Entering again keeps the texture and its size.
        var bigger = new UiImage();
        bigger.SetSize(300, 300);
        tiled.EnterRtMode(bigger);
        Assert.Same(rt, tiled.renderTexture);
        Assert.Same(tiled.texture, bigger.texture);

        // Kept in a local because LeaveRtMode sets tiled.texture to null, and the test still has
        // to see that the old wrapper was disposed.
        var wrapper = tiled.texture!;
        tiled.LeaveRtMode();
        Assert.True(wrapper.disposed);
        Assert.Null(tiled.texture);
        Assert.Null(tiled.renderTexture);
        Assert.True(cam.enabled);
        Assert.False(tiled.isRtMode);
        _host.Frames(1);
        Assert.Contains(Renderer.Commands, c => c.Kind == DrawKind.Triangles && c.Target == 0);

        // A holder without area is refused with a message, not an exception.
        var empty = new UiImage();
        tiled.EnterRtMode(empty);
        Assert.False(tiled.isRtMode);
        Assert.Contains(_host.Errors, e => e.Contains("TiledCamera.EnterRtMode"));
    }

    [Fact]
    public void Capture_returns_an_rgb_texture_and_leaves_the_camera_drawing_to_the_screen()
    {
        Sprite("thing", 0);
        var (tiled, cam) = MainCamera();
        var tex = tiled.Capture(new Rect(0, 0, 64, 32))!;
        Assert.Equal((64, 32, TextureFormat.RGB24), (tex.width, tex.height, tex.format));
        Assert.Null(RenderTexture.active);
        Assert.Null(cam.targetTexture);
        // A rectangle with zero width has no pixels to capture and gives null, so callers must
        // check the result.
        Assert.Null(tiled.Capture(new Rect(0, 0, 0, 10)));
    }

    [Fact]
    public void World_camera_publishes_its_forward_direction_and_switches_its_object_off()
    {
        var go = new GameObject("World Camera");
        go.transform.position = new Vector3(0, 0, -10);
        // A pitch of 30 degrees turns forward (0, 0, 1) into (0, -sin 30°, cos 30°) = (0, -0.5,
        // 0.866), the values expected of fovVec below.
        go.transform.eulerAngles = new Vector3(30, 0, 0);
        var cam = go.AddComponent<Camera>();
        var world = go.AddComponent<WorldCamera>();
        _host.Frames(1);
        Assert.Same(cam, WorldCamera.main);
        Assert.Same(world, WorldCamera.inst);
        Assert.False(go.activeSelf);
        Assert.True(go.KeepAcrossLoads);
        Assert.Equal(0, WorldCamera.fovVec.X, 4);
        Assert.Equal(-0.5f, WorldCamera.fovVec.Y, 4);
        Assert.Equal(MathF.Sqrt(3) / 2, WorldCamera.fovVec.Z, 4);

        go.transform.eulerAngles = Vector3.Zero;
        // The object is inactive by now, yet the conversion still works. With the rotation reset,
        // the origin lies straight ahead: half of 450 × 800 gives (225, 400), and the depth is the
        // 10 units from the camera at z = -10.
        var centre = world.WorldToScreenPoint(0, 0, 0);
        Assert.Equal((225f, 400f, 10f), (centre.X, centre.Y, centre.Z));

        EngineObject.DestroyImmediate(go);
        Assert.Null(WorldCamera.main);
        Assert.Null(WorldCamera.inst);
    }
}

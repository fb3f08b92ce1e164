/*
 * Loads object templates through the UI wrapper and checks the instance that it places. LoadPrefab
 * picks the asset path, starts an asset request and keeps its id; when the template arrives, an
 * instance becomes the wrap target and the finish callback runs. The tests build their own small
 * disk with three templates and count finish and error callbacks in two fields.
 */
using System.Numerics;
using GameLib;
using Wendmoor.Engine;
using Wendmoor.UI;
using Res = GameLib.ResManager.ResManager;

namespace Wendmoor.Client.Tests.Resources;

/// <summary>Object templates loaded by asset name and shown inside a UI component.</summary>
public sealed class PrefabWrapperTests : IDisposable
{
    private readonly TestDisk _disk = new();
    private readonly ResHost _res;
    private readonly PrefabWrapper _wrapper = new();
    private int _finished;
    private int _failed;

    public PrefabWrapperTests()
    {
        // Only box has an _hd twin, so ball shows what happens when no variant is listed.
        _disk.Bundle("assets/models.ab", [],
                ("assets/models/box.prefab", "template", TestDisk.Text("{\"name\": \"Box\"}")),
                ("assets/models/box_hd.prefab", "template", TestDisk.Text("{\"name\": \"BoxHd\"}")),
                ("assets/models/ball.prefab", "template", TestDisk.Text("{\"name\": \"Ball\"}")))
            .Write();
        _res = new ResHost(disk: _disk.Folder);
        _res.LoadIndex();
        UiRoot.inst.AddChild(_wrapper);
        _wrapper.SetOnLoadFinish(() => _finished++);
        _wrapper.SetOnLoadError(() => _failed++);
    }

    public void Dispose()
    {
        _wrapper.Dispose();
        // The suffix is static; left set, it would change the paths that later tests load. The
        // wrapper is disposed before the host, while the resource manager it loaded from is still
        // up.
        PrefabWrapper.prefabAppendName = "";
        _res.Dispose();
        _disk.Dispose();
    }

    [Fact]
    public void A_loaded_template_is_placed_and_loading_it_again_reports_at_once()
    {
        _wrapper.LoadPrefab("Assets/Models/Box.prefab");
        _res.FramesUntil(() => _finished == 1);
        var target = _wrapper.goWrapper.wrapTarget!;
        Assert.Equal("Box(Clone)", target.name);
        Assert.Equal(new Vector3(100, 100, 1), target.transform.localScale);
        Assert.Equal(Vector3.Zero, target.transform.localPosition);
        var id = _wrapper.assetId;

        _wrapper.LoadPrefab("Assets/Models/Box.prefab");
        // No frame has passed: the same path reports its finish inside the call and keeps the id,
        // so nothing is loaded twice.
        Assert.Equal(2, _finished);
        Assert.Equal(id, _wrapper.assetId);

        _wrapper.LoadPrefab("Assets/Models/Ball.prefab");
        _res.FramesUntil(() => _finished == 3);
        // Replacing the content destroys the old instance and unloads its request, so a wrapper
        // holds one asset at a time.
        Assert.True(target.IsDestroyed);
        Assert.False(Res.s_AssetLoaders.ContainsKey(id));
    }

    [Theory]
    [InlineData("Assets/Models/Box.prefab", "Assets/Models/Box_hd.prefab", "BoxHd(Clone)")]
    [InlineData("Assets/Models/Ball.prefab", "Assets/Models/Ball.prefab", "Ball(Clone)")]
    public void A_variant_in_the_index_is_preferred(string asked, string loaded, string instance)
    {
        PrefabWrapper.prefabAppendName = "_hd";
        _wrapper.LoadPrefab(asked);
        // The path is settled inside LoadPrefab: the suffix goes before the extension, and the
        // plain path is kept if the index lacks the variant.
        Assert.Equal(loaded, _wrapper.GetAssetPath());
        _res.FramesUntil(() => _finished == 1);
        Assert.Equal(instance, _wrapper.goWrapper.wrapTarget!.name);
    }

    [Fact]
    public void A_failing_load_is_tried_again_as_often_as_asked()
    {
        _wrapper.LoadPrefab("assets/models/none.prefab", 2);
        _res.Frames(6);
        Assert.Equal(1, _failed);
        // Two extra tries after the first make three requests, so the last id given out is 3,
        // while the error callback runs only once, at the end.
        Assert.Equal(3, Res.s_LoadAssetId);
        // Zero means that no request is held, which works because ids skip zero.
        Assert.Equal(0, _wrapper.assetId);
        Assert.Empty(Res.s_AssetLoaders);
    }

    [Fact]
    public void With_material_cloning_the_instance_shows_on_the_second_frame()
    {
        _wrapper.SetCloneMatieral(true);
        _wrapper.LoadPrefab("assets/models/ball.prefab");
        _res.FramesUntil(() => _finished == 1);
        var target = _wrapper.goWrapper.wrapTarget!;
        // The instance is first parked far out of view. One frame later it is still not at its
        // place, and on the second it moves to the origin.
        Assert.Equal(new Vector3(-10000, -10000, -10000), target.transform.localPosition);
        _res.Frames(1);
        Assert.NotEqual(Vector3.Zero, target.transform.localPosition);
        _res.Frames(1);
        Assert.Equal(Vector3.Zero, target.transform.localPosition);
    }
}

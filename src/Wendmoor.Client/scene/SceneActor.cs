using System.Numerics;
using Wendmoor.Engine;
using Wendmoor.Engine.Skeletal;

namespace GameLib;

/// <summary>Ties a moving scene object's path component to what animates it (a frame-clip player,
/// an atlas sprite or skeletal animations): idle and walk animations follow the heading the path
/// reports, and the object's depth (local z) follows its cell on the scene map. Each binding
/// installs the path's single heading handler, so the last binding made owns it.</summary>
public sealed class SceneActor : Component
{
    private const string Idle = "idle_1";
    private const string Walk = "walk_1";

    public PathComponentBase? pathComponent;
    public ClipMultPlayer? clipPlayer;
    public AtlasShower? atlasShower;
    public List<SkeletalAnimation> skeletons = new();
    [NotInTemplate]
    public IMap? map;
    public string prefix = "";
    /// <summary>While set, headings switch no animation (the scripts play their own).</summary>
    public bool lockAnim;

    private readonly Action _onPosChange;
    private readonly Action<MoveDir> _onClipDir;
    private readonly Action<MoveDir> _onAtlasDir;
    private readonly Action<MoveDir> _onSkeletonDir;

    public SceneActor()
    {
        _onPosChange = OnPosChange;
        _onClipDir = OnClipDir;
        _onAtlasDir = OnAtlasDir;
        _onSkeletonDir = OnSkeletonDir;
    }

    /// <summary>Takes the path component on this object (once), follows its position changes and
    /// binds whichever of the clip player, the atlas shower and the skeletons the object has, in
    /// that order.</summary>
    public void InitPathComponent()
    {
        if (pathComponent != null) return;
        pathComponent = GetComponent<PathComponentBase>();
        Debug.Assert(pathComponent != null, $"SceneActor {name}: the object has no path component");
        if (pathComponent == null) return;
        pathComponent.AddPosChangeEvent(_onPosChange);
        clipPlayer ??= GetComponent<ClipMultPlayer>();
        BindClipPlayer();
        atlasShower ??= GetComponent<AtlasShower>();
        BindAtlasShower();
        skeletons.Clear();
        skeletons.AddRange(gameObject.GetComponentsInChildren<SkeletalAnimation>());
        BindSkeletons();
    }

    public void InitClipPlayer()
    {
        if (clipPlayer != null) return;
        clipPlayer = GetComponent<ClipMultPlayer>();
        Debug.Assert(clipPlayer != null, $"SceneActor {name}: the object has no clip player");
        BindClipPlayer();
    }

    public void InitAtlasShower()
    {
        if (atlasShower != null) return;
        atlasShower = GetComponent<AtlasShower>();
        Debug.Assert(atlasShower != null, $"SceneActor {name}: the object has no atlas shower");
        BindAtlasShower();
    }

    public void InitSkeleton()
    {
        skeletons.Clear();
        skeletons.AddRange(gameObject.GetComponentsInChildren<SkeletalAnimation>());
        BindSkeletons();
    }

    public void SetMap(IMap map) => this.map = map;

    public void SetActionPrefix(string prefix) => this.prefix = prefix ?? "";

    /// <summary>Keeps the depth in step with the grid cell: further down and right is larger z.</summary>
    public void OnPosChange()
    {
        if (map == null) return;
        var t = transform;
        var p = t.localPosition;
        var grid = map.Pixel2Grid(new Vector2(p.X * 100, p.Y * -100));
        t.localPosition = new Vector3(p.X, p.Y, grid.x + grid.y);
    }

    private void BindClipPlayer()
    {
        if (pathComponent != null && clipPlayer != null) pathComponent.SetDirChangeEvent(_onClipDir);
    }

    private void BindAtlasShower()
    {
        if (pathComponent != null && atlasShower != null) pathComponent.SetDirChangeEvent(_onAtlasDir);
    }

    private void BindSkeletons()
    {
        if (pathComponent != null && skeletons.Count > 0) pathComponent.SetDirChangeEvent(_onSkeletonDir);
    }

    private void OnClipDir(MoveDir dir)
    {
        if (lockAnim || !IsAlive(clipPlayer)) return;
        clipPlayer!.Play(prefix + (dir == MoveDir.Stop ? Idle : Walk));
    }

    private void OnAtlasDir(MoveDir dir)
    {
        if (lockAnim || dir == MoveDir.Stop || !IsAlive(atlasShower)) return;
        string current = atlasShower!.CurSpriteName;
        int cut = current.IndexOf('_');
        string stem = cut < 0 ? current : current[..cut];
        atlasShower.Show(stem + (dir == MoveDir.Down ? "_1" : "_2"));
    }

    private void OnSkeletonDir(MoveDir dir)
    {
        if (lockAnim) return;
        string anim = prefix + (dir == MoveDir.Stop ? Idle : Walk);
        foreach (var s in skeletons)
        {
            if (!IsAlive(s) || s.AnimationState == null) continue;
            try { s.AnimationState.SetAnimation(0, anim, true); }
            catch (ArgumentException e) { Debug.LogError($"SceneActor {name}: {e.Message}"); }
        }
    }
}

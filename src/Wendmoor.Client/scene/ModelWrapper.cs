using Wendmoor.Engine;
using Wendmoor.Engine.Skeletal;

namespace GameLib;

/// <summary>A template wrapper for animated character models (a skeleton, or else an animation
/// state machine somewhere in the model). Adds named actions with looping, an idle action to fall
/// back to, one queued next action, a time scale, a grey-out switch through the material keyword
/// "GRAYED", own copies of the skeleton's atlas material, and alpha fading through
/// <see cref="ModelAlpha"/>. Actions asked for while the template loads are kept and played when
/// it arrives.</summary>
public class ModelWrapper : PrefabWrapper
{
    private const string GrayedKeyword = "GRAYED";

    public SkeletalAnimation? skeleton;
    public Animator? animator;
    public string actionName = "";
    public string idleName = "";
    public bool loop;
    public string nextActionName = "";
    public bool nextLoop;
    public float timeScale = 1;
    public bool isLoadingPrefab;
    public MeshRenderer? meshRenderer;
    public GameObject? gameObject;
    public bool grayed;
    public bool grayedDirty;
    public readonly List<Material> copyMaterials = new();

    static ModelWrapper() => ModelShader.Ensure();

    /// <summary>Plays the action unless it is already the current one with the same loop flag.</summary>
    public void Play(string actionName, bool loop)
    {
        if (actionName == this.actionName && loop == this.loop) return;
        PlayAction(actionName, loop);
    }

    /// <summary>Plays the action at once when none was asked for yet, else queues it to follow the
    /// current one.</summary>
    public void PlayWait(string actionName, bool loop)
    {
        if (this.actionName == "")
        {
            Play(actionName, loop);
            return;
        }
        nextActionName = actionName;
        nextLoop = loop;
    }

    public void SetIdleName(string name) => idleName = name ?? "";

    public void Stop()
    {
        if (HasSkeleton)
        {
            skeleton!.Skeleton?.SetToSetupPose();
            skeleton.AnimationState?.ClearTracks();
        }
        else if (IsAlive(animator)) animator!.enabled = false;
    }

    public void SetTimeScale(float scale)
    {
        timeScale = scale;
        if (HasSkeleton) skeleton!.timeScale = scale;
    }

    /// <summary>Gives this model its own copy of its skeleton's primary atlas material, so tinting
    /// or keyword changes on it leave other models sharing that material alone.</summary>
    public void CopyMaterial()
    {
        if (!IsAlive(meshRenderer) || !HasSkeleton) return;
        var shared = meshRenderer!.sharedMaterial;
        var data = skeleton!.skeletonDataAsset;
        if (!IsAlive(shared) || !IsAlive(data) || data!.atlasAssets.Length == 0) return;
        var primary = data.atlasAssets[0]?.PrimaryMaterial;
        if (primary == null || skeleton.CustomMaterialOverride.ContainsKey(primary)) return;
        var copy = new Material(shared!);
        copyMaterials.Add(copy);
        skeleton.CustomMaterialOverride[primary] = copy;
    }

    public void TweenAlpha(float start, float end, float duration, float delay)
    {
        if (IsAlive(gameObject)) Alpha(gameObject!).TweenAlpha(start, end, duration, delay);
    }

    public void SetAlpha(float alpha)
    {
        if (IsAlive(gameObject)) Alpha(gameObject!).SetAlpha(alpha);
    }

    public void SetGrayed(bool grayed)
    {
        this.grayed = grayed;
        grayedDirty = true;
    }

    /// <summary>Sets track 0 of the skeleton (or plays the state machine's state) unless a load is
    /// under way; the action is recorded as the current one in every case, also when it fails.</summary>
    public void PlayAction(string actionName, bool loop)
    {
        if (!isLoadingPrefab)
        {
            try
            {
                if (HasSkeleton) skeleton!.AnimationState!.SetAnimation(0, actionName, loop);
                else if (IsAlive(animator)) animator!.Play(actionName);
            }
            catch (Exception e)
            {
                Debug.LogError(string.Format("ModelWrapper {0} Play {1} fail {2}", assetPath, actionName, e));
            }
        }
        this.actionName = actionName;
        this.loop = loop;
    }

    protected override void OnLoadPrefab(string path)
    {
        actionName = "";
        loop = false;
        nextActionName = "";
        nextLoop = false;
        isLoadingPrefab = true;
    }

    protected override void OnPrefabLoadFinish(GameObject gameObject, string path)
    {
        isLoadingPrefab = false;
        this.gameObject = gameObject;
        skeleton = gameObject.GetComponent<SkeletalAnimation>();
        animator = gameObject.GetComponentInChildren<Animator>();
        meshRenderer = gameObject.GetComponent<MeshRenderer>();
        if (!HasSkeleton && !IsAlive(animator)) Debug.Assert(false, $"ModelWrapper {path} has no skeletal animation and no animator");
        if (actionName != "") PlayAction(actionName, loop);
        if (timeScale != 1) SetTimeScale(timeScale);
        grayedDirty = true;
        if (IsAlive(meshRenderer) && IsAlive(meshRenderer!.sharedMaterial)) meshRenderer.sharedMaterial!.DisableKeyword(GrayedKeyword);
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (actionName != idleName && HasSkeleton)
        {
            var current = skeleton!.AnimationState!.GetCurrent(0);
            if (current == null || current.IsComplete)
            {
                if (nextActionName != "")
                {
                    string next = nextActionName;
                    nextActionName = "";
                    Play(next, nextLoop);
                }
                else if (loop) PlayAction(actionName, true);
                else if (idleName != "") Play(idleName, true);
            }
        }
        if (IsAlive(gameObject) && grayedDirty)
        {
            if (IsAlive(meshRenderer) && meshRenderer!.sharedMaterial is { IsDestroyed: false } shared)
            {
                if (grayed) shared.EnableKeyword(GrayedKeyword);
                else shared.DisableKeyword(GrayedKeyword);
            }
            grayedDirty = false;
        }
    }

    protected override void OnDispose()
    {
        foreach (var m in copyMaterials)
            if (IsAlive(m)) EngineObject.Destroy(m);
        copyMaterials.Clear();
        base.OnDispose();
    }

    private bool HasSkeleton => IsAlive(skeleton) && skeleton!.AnimationState != null;

    private static bool IsAlive(EngineObject? o) => EngineObject.IsAlive(o);

    private static ModelAlpha Alpha(GameObject go) => go.GetComponent<ModelAlpha>() ?? go.AddComponent<ModelAlpha>();
}

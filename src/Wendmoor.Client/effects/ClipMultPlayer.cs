using Wendmoor.Engine;

namespace GameLib;

/// <summary>Plays frame animations on the object's sprite renderer at a fixed frame rate. At most
/// one frame advances per engine frame and the surplus time carries over, so a slow device catches
/// up gradually instead of skipping frames. Empty frames are fetched from the animation's atlas as
/// "{actor}_{anim}_{n}" (n from 1) the first time they come up and kept in the animation; those
/// copies are destroyed with the last player that knows the animation (players of one actor kind
/// share its clip data, and with it the fetched sprites).</summary>
public sealed class ClipMultPlayer : Component
{
    public SpriteRenderer? spriteRenderer;
    public Dictionary<string, SpriteData> spriteDataDic = new(StringComparer.Ordinal);
    public bool isPlaying;
    public float animationFrameRate = 15f;
    public string actorName = "";
    public SpriteData? curAnim;
    public float passTime;
    public int spriteIndex;

    protected override void Awake() => spriteRenderer = GetComponent<SpriteRenderer>();

    public float FrameTime => 1f / animationFrameRate;

    public void SetAnimFrameRate(float rate) => animationFrameRate = rate;

    /// <summary>Takes the actor name of <paramref name="clipData"/> and learns its animations
    /// (names already known keep their entries).</summary>
    public void AddClipData(ClipData clipData)
    {
        if (clipData == null) return;
        actorName = clipData.actorName ?? "";
        foreach (var data in clipData.spriteDataList) AddAnimation(data, false);
    }

    public void AddAnimation(SpriteData spriteData) => AddAnimation(spriteData, false);

    /// <summary>Learns an animation; a known name is replaced only when <paramref name="isReset"/>.</summary>
    public void AddAnimation(SpriteData spriteData, bool isReset)
    {
        if (spriteData == null) return;
        string key = spriteData.animName ?? "";
        if (spriteDataDic.TryGetValue(key, out var known))
        {
            if (!isReset || ReferenceEquals(known, spriteData)) return;
            known.players--;
        }
        spriteDataDic[key] = spriteData;
        spriteData.players++;
    }

    /// <summary>Switches to an animation and shows its first frame as stored (an empty first frame
    /// shows nothing until the animation wraps back to it).</summary>
    public void Play(string animName)
    {
        if (animName == null || !spriteDataDic.TryGetValue(animName, out var data))
        {
            Debug.LogError($"{actorName} ClipPlayer.Play can not find spriteData! animName:{animName}");
            return;
        }
        curAnim = data;
        if (data.FrameCount > 0)
        {
            passTime = 0;
            spriteIndex = 0;
            Show(data.frames[0]);
            isPlaying = true;
        }
        else
        {
            Debug.LogError($"{actorName} ClipPlayer.Playcan curAnim is empty or null! animName:{animName}");
        }
    }

    public void Pause() => isPlaying = false;

    public void Resume() => isPlaying = true;

    public void Stop()
    {
        passTime = 0;
        spriteIndex = 0;
        Show(null);
        curAnim = null;
        isPlaying = false;
    }

    /// <summary>Length of the current animation in seconds (0 without one or without frames).</summary>
    public float GetClipTime()
    {
        var anim = curAnim;
        if (anim == null || anim.FrameCount == 0) return 0f;
        return anim.FrameCount / animationFrameRate;
    }

    protected override void Update()
    {
        var anim = curAnim;
        if (!isPlaying || anim == null || spriteDataDic.Count == 0) return;
        passTime += Time.deltaTime;
        float frameTime = 1f / animationFrameRate;
        if (passTime <= frameTime) return;
        int count = anim.FrameCount;
        spriteIndex++;
        if (spriteIndex >= count) spriteIndex = 0;
        if (spriteIndex >= count)
        {
            Debug.LogError($"{actorName} {anim.animName} ClipPlayer.Index was outside the bounds of the array:{spriteIndex} {count}");
        }
        else
        {
            var frame = anim.frames[spriteIndex];
            if (frame == null && anim.spriteAtlas != null)
            {
                frame = anim.spriteAtlas.GetSprite($"{actorName}_{anim.animName}_{spriteIndex + 1}");
                anim.frames[spriteIndex] = frame;
            }
            Show(frame);
        }
        passTime -= frameTime;
    }

    private void Show(Sprite? sprite)
    {
        if (IsAlive(spriteRenderer)) spriteRenderer!.sprite = sprite;
    }

    /// <summary>Destroys the sprites of atlas animations that no other player knows; animations
    /// without an atlas keep their authored sprites, and one still known elsewhere keeps all, since
    /// another player may be showing them.</summary>
    protected override void OnDestroy()
    {
        if (spriteRenderer != null) spriteRenderer.sprite = null;
        foreach (var data in spriteDataDic.Values)
        {
            if (--data.players > 0) continue;
            if (data.spriteAtlas == null || data.frames == null) continue;
            for (int i = 0; i < data.frames.Length; i++)
            {
                var s = data.frames[i];
                if (s == null) continue;
                DestroyImmediate(s);
                data.frames[i] = null;
            }
        }
    }
}

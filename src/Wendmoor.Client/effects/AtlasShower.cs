using Wendmoor.Engine;

namespace GameLib;

/// <summary>Shows one named sprite of an atlas on the object's sprite renderer. The shown sprite is
/// a copy fetched from the atlas, destroyed when another is shown or the component goes away.</summary>
public sealed class AtlasShower : Component
{
    public SpriteAtlas? atlas;
    public SpriteRenderer? spRenderer;

    /// <summary>The name of the sprite shown (or to show once the component starts). Templates may
    /// author it; at run time <see cref="Show"/> writes it.</summary>
    public string CurSpriteName { get; set; } = "";

    protected override void Start()
    {
        spRenderer = GetComponent<SpriteRenderer>();
        if (atlas != null && !string.IsNullOrEmpty(CurSpriteName)) Show(CurSpriteName);
    }

    public void SetAtlas(SpriteAtlas atlas) => this.atlas = atlas;

    public void Show(string name)
    {
        CurSpriteName = name ?? "";
        if (!IsAlive(spRenderer)) return;
        var old = spRenderer!.sprite;
        spRenderer.sprite = null;
        if (old != null) DestroyImmediate(old);
        spRenderer.sprite = atlas?.GetSprite(CurSpriteName);
    }

    protected override void OnDestroy()
    {
        // The renderer may already be gone with the object; its last sprite is still ours.
        if (spRenderer == null) return;
        var s = spRenderer!.sprite;
        spRenderer.sprite = null;
        if (s != null) DestroyImmediate(s);
    }
}

using Wendmoor.Engine;

namespace GameLib;

/// <summary>A per-frame hook for scripts: the registered callbacks run once every frame.</summary>
public sealed class FrameUpdate : Component
{
    public Action? onFrameUpdate;

    public void regFrameUpdate(Action cb) => onFrameUpdate += cb;

    public void removeFrameUpdate(Action cb) => onFrameUpdate -= cb;

    protected override void Update() => onFrameUpdate?.Invoke();

    protected override void OnDestroy() => onFrameUpdate = null;
}

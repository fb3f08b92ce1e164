namespace Wendmoor.UI;

/// <summary>A named set of sibling objects (those whose <see cref="UiObject.group"/> is this group):
/// hiding the group hides them all. The group itself draws nothing and takes no touches.</summary>
public class UiGroup : UiObject
{
    public UiGroup()
    {
        touchable = false;
    }

    internal protected override UiObject? HitTest(float gx, float gy, in UiXform xf) => null;
}

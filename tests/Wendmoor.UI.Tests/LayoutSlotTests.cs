using System.Runtime.CompilerServices;

namespace Wendmoor.UI.Tests;

/// <summary>Rectangles and relations live in shared arrays at a slot per object: slots of objects
/// that were dropped without being disposed come back, and nothing that followed them, or that
/// they followed, acts on the objects that take the slots next.</summary>
[Collection("ui")]
public sealed class LayoutSlotTests
{
    [Fact]
    public void Collected_objects_give_back_their_slots_and_leave_no_relation_behind()
    {
        using var t = new UiTestHost();
        var target = new UiObject();
        target.SetSize(100, 100);
        var follower = new UiObject();
        follower.SetSize(10, 10);
        var kept = new UiObject();
        kept.AddRelation(target, RelationType.Width);
        int heard = 0;
        DropBoundObjects(target, follower, 2000, () => heard++);
        var droppedPanel = DropPanel(target);
        Collect();
        // A panel dropped without being disposed goes, children that hear of their size included.
        Assert.False(droppedPanel.IsAlive);

        // An object reached only through its relation, with a size listener, still hears of resizes.
        target.SetSize(110, 100);
        Assert.Equal(1, heard);
        Assert.Equal(10f, kept.width);

        int before = UiLayout.Shared.SlotsInUse;
        var fresh = new UiObject[2000];
        for (int i = 0; i < fresh.Length; i++)
        {
            fresh[i] = new UiObject();
            fresh[i].SetSize(10, 10);
        }
        Assert.True(UiLayout.Shared.SlotsInUse < before + 100, $"{UiLayout.Shared.SlotsInUse} slots in use, {before} before");

        // The slots' new objects neither follow the target nor move the follower.
        target.SetSize(150, 100);
        foreach (var f in fresh)
        {
            Assert.Equal(10f, f.width);
            f.SetSize(60, 10);
        }
        Assert.Equal((10f, 10f), (follower.width, follower.height));
        Assert.Equal(50f, kept.width);
        Assert.Equal(2, heard);

        // Relations made after the reuse count once each, whichever slots the objects took.
        foreach (var f in fresh)
        {
            f.AddRelation(target, RelationType.Height);
            follower.AddRelation(f, RelationType.Width);
        }
        target.SetSize(150, 120);
        foreach (var f in fresh)
        {
            Assert.Equal(30f, f.height);
            f.SetSize(61, 30);
        }
        Assert.Equal(10f + fresh.Length, follower.width);
    }

    [Fact]
    public void A_disposed_object_keeps_its_rectangle_and_follows_nothing()
    {
        using var t = new UiTestHost();
        var target = new UiObject();
        var o = new UiObject();
        o.SetXY(3, 4);
        o.SetSize(10, 20);
        o.AddRelation(target, RelationType.Size);
        o.Dispose();
        target.SetSize(50, 50);
        Assert.Equal((3f, 4f, 10f, 20f), (o.x, o.y, o.width, o.height));
    }

    /// <summary>Objects bound both ways to live ones, with no reference left once this returns; the
    /// first has a size listener.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropBoundObjects(UiObject target, UiObject follower, int n, Action onHeard)
    {
        for (int i = 0; i < n; i++)
        {
            var o = new UiObject();
            o.SetSize(10, 10);
            if (i % 2 == 0)
            {
                o.AddRelation(target, RelationType.Width);
                if (i == 0) o.onSizeChanged.Add(onHeard);
            }
            else follower.AddRelation(o, RelationType.Size);
        }
    }

    /// <summary>A panel bound to <paramref name="target"/> whose children follow it and hear of
    /// their size (a listener, a progress bar); nothing refers to it once this returns.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference DropPanel(UiObject target)
    {
        var panel = new UiComponent();
        panel.AddRelation(target, RelationType.Width);
        var listening = new UiObject();
        panel.AddChild(listening);
        listening.AddRelation(panel, RelationType.Width);
        listening.onSizeChanged.Add(() => { });
        var bar = new UiProgressBar();
        panel.AddChild(bar);
        bar.AddRelation(panel, RelationType.Size);
        return new WeakReference(panel);
    }

    private static void Collect()
    {
        for (int i = 0; i < 2; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }
}

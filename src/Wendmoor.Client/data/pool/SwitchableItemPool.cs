namespace GameLib;

/// <summary>The keyed expiring pool with one addition: a capacity (<see cref="ItemPoolEx{Key,T}.maxItemCnt"/>)
/// of 0 switches it off. The sound-channel and effect pools are this pool for their keys and items.</summary>
public class SwitchableItemPool<Key, T> : ItemPoolEx<Key, T> where Key : notnull where T : class, IItemPoolItem
{
    protected override bool IsOff => maxItemCnt == 0;

    public int GetCnt() => curCnt;

    public void SetMaxItemCount(int maxItemCnt) => this.maxItemCnt = maxItemCnt;
}

namespace GameLib;

/// <summary>Ended effects parked, still instantiated, by template path, to be played again without
/// a load. A periodic sweep destroys, per path, the oldest parked effect once its survive time has
/// run out, as long as that path holds more than <c>maxCacheCnt</c> effects. <c>Push</c> refuses
/// (destroys) an effect only when more than <c>maxItemCnt</c> are parked, so at most that many plus
/// one wait. A capacity of 0 switches the pool off.</summary>
internal class ItemEffectPool : SwitchableItemPool<string, EffectItem>
{
}

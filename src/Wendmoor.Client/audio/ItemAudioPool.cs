namespace GameLib;

/// <summary>Finished sound channels waiting, by sound id, to be played again with their clip still
/// loaded. A periodic sweep destroys, per sound id, the oldest waiting channel once its survive
/// time has run out, as long as that id holds more than <c>maxCacheCnt</c> channels.
/// <c>Push</c> refuses (destroys) a channel only when more than <c>maxItemCnt</c> wait, so at most
/// that many plus one wait. A capacity of 0 switches the pool off.</summary>
public class ItemAudioPool : SwitchableItemPool<int, IAudioChannel>
{
}

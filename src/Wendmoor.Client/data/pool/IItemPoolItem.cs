namespace GameLib;

/// <summary>An object a pool can keep while idle (sound channels, effects; Lua tables too).</summary>
public interface IItemPoolItem
{
    /// <summary>Releases the object for good.</summary>
    void Destroy();

    /// <summary>The object becomes idle.</summary>
    void OnPushToPool();

    /// <summary>The object is taken back into use.</summary>
    void OnGetFromPool();
}

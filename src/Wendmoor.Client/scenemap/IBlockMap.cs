using System.Collections;

namespace GameLib;

/// <summary>A grid whose cells can be blocked: one bit per cell, set = blocked.</summary>
public interface IBlockMap
{
    BitArray GetBlockInfo();
}

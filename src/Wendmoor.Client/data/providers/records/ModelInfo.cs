namespace GameLib;

/// <summary>A row of the "ModelInfo" table.</summary>
public class ModelInfo
{
    public uint id;
    public string name = null!;
    public ushort modelType;
    public string pkgName = null!;
    public string resName = null!;
    public string skeletonName = null!;
    public int modelScale;
}

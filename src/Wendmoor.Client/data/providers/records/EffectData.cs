namespace GameLib;

/// <summary>A row of the "Effect" table: the resource path of an effect by id.</summary>
public class EffectData
{
    public uint id;
    public string resPath = null!;
}

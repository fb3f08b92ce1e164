namespace GameLib;

/// <summary>Effect resource paths by effect id (table "Effect").</summary>
public class EffectProvider : TableProvider<uint, EffectData>
{
    public override string TableName => "Effect";

    protected override uint KeyOf(EffectData record) => record.id;
}

namespace GameLib;

/// <summary>Sounds by id (table "Sound").</summary>
public class SoundProvider : TableProvider<int, SoundInfo>
{
    public override string TableName => "Sound";

    protected override int KeyOf(SoundInfo record) => record.id;
}

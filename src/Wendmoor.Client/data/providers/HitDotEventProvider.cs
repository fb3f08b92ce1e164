namespace GameLib;

/// <summary>Dot events reported at start-up, by id (table "HitDotEvent").</summary>
public class HitDotEventProvider : TableProvider<int, HitDotEventData>
{
    public override string TableName => "HitDotEvent";

    protected override int KeyOf(HitDotEventData record) => record.id;
}

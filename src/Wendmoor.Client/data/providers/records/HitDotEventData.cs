namespace GameLib;

/// <summary>A row of the "HitDotEvent" table. <see cref="param"/> has no table column and stays null.</summary>
public class HitDotEventData
{
    public int id;
    public string eventName = null!;
    public string eventKey = null!;
    public string eventValue = null!;
    public string[]? param;
    public int reportNum;
}

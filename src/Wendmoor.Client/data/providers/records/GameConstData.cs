namespace GameLib;

/// <summary>A row of the "GameConst" table: a named constant as a number and as a text.</summary>
public class GameConstData
{
    public string id = null!;
    public float value;
    public string valueStr = null!;
}

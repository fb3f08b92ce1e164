namespace GameLib;

/// <summary>A row of "LangUIMap.csv": the text UI package of a language.</summary>
public class LangUIMap
{
    public string lang = null!;
    public string resid = null!;
    public string resname = null!;
}

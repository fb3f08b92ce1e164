namespace GameLib;

/// <summary>A row of the "LangGlobal" table: a localisation setting by id.</summary>
public class LangGlobalData
{
    public string id = null!;
    public string strvalue = null!;
}

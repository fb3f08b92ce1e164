namespace GameLib;

/// <summary>A row of the "Sound" table.</summary>
public class SoundInfo
{
    public int id;
    public string assetname = null!;
    public bool loop;
    public int valid;
}

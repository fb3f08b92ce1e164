/*
 * Keys GameConst rows by id; the inherited Setup fills Data, which GetConfigByID reads.
 */
namespace GameLib;

/// <summary>Named game constants (table "GameConst").</summary>
public class GameConstProvider : TableProvider<string, GameConstData>
{
    public override string TableName => "GameConst";

    protected override string KeyOf(GameConstData record) => record.id;

    /// <summary>
    /// Null is tested first because the dictionary lookup throws on it.
    /// </summary>
    public GameConstData? GetConfigByID(string configID) =>
        configID != null && Data.TryGetValue(configID, out var row) ? row : null;
}

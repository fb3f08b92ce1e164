/*
 * Indexes ModelInfo rows by id in Data, which the inherited Setup clears and refills.
 */
namespace GameLib;

/// <summary>Models by id (table "ModelInfo").</summary>
public class ModelProvider : TableProvider<uint, ModelInfo>
{
    public override string TableName => "ModelInfo";

    protected override uint KeyOf(ModelInfo record) => record.id;

    /// <summary>
    /// Gives null for an unknown id, and for every id before Setup has run.
    /// </summary>
    public ModelInfo? GetConfigByID(uint configID) => Data.TryGetValue(configID, out var row) ? row : null;
}

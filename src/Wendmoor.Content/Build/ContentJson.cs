using System.Text.Json;
using System.Text.Json.Nodes;
using Wendmoor.Engine;

namespace Wendmoor.Content.Build;

/// <summary>Reads the JSON source files of the game folder.</summary>
public static class ContentJson
{
    /// <summary>The JSON object in <paramref name="path"/>; anything else is a build error naming the file.</summary>
    public static JsonObject ReadObject(string path)
    {
        try
        {
            return JsonRead.Parse(File.ReadAllText(path)) as JsonObject
                   ?? throw new ContentBuildException($"{path} does not hold a JSON object");
        }
        catch (JsonException e)
        {
            throw new ContentBuildException($"{path} is not valid JSON: {e.Message}", e);
        }
    }
}

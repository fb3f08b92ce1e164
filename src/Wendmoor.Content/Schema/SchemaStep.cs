using Wendmoor.Content.Build;
using Wendmoor.Formats.Schema;
using Wendmoor.Content.Zip;

namespace Wendmoor.Content.Schema;

/// <summary>game/schema/*.schema → the schema blob, shipped to the scripts as the module
/// "Schema.game" (archive "public/zip/Schema.zip", member "game.lua") that returns the Base64 text.
/// Scripts load it with <c>Vorn.KwProtocol.new():Load(require 'Schema.game')</c>.</summary>
public sealed class SchemaStep : IContentStep
{
    public const string Archive = "public/zip/Schema.zip";
    public const string Member = "game.lua";
    public const string Module = "Schema.game";

    public int Order => 150;

    public void Run(ContentContext context)
    {
        string folder = context.Sources.Folder("schema", "*.schema");
        if (!Directory.Exists(folder) || Directory.GetFiles(folder, "*.schema").Length == 0) return;
        string blob;
        try
        {
            blob = SchemaCompiler.CompileFolder(folder);
        }
        catch (SchemaException e)
        {
            throw new ContentBuildException("the schema does not compile: " + e.Message, e);
        }
        byte[] lua = System.Text.Encoding.UTF8.GetBytes("-- Built from game/schema; do not edit.\nreturn \"" + blob + "\"\n");
        var members = new SortedDictionary<string, byte[]>(StringComparer.Ordinal) { [Member] = lua };
        context.AddEntry(Archive, DeterministicZip.Write(members), ContentContext.Scripts);
    }
}

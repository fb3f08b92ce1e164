using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>Parameter texts as they may appear in the log: the value of any member whose name
/// looks like a credential (token, password, secret, signature, session, ticket, ...) becomes
/// "***". A text without such a member is logged exactly as it came. The texts handed on to the
/// platform side or to scripts are never changed.</summary>
public static partial class SdkLogText
{
    public const string Masked = "***";

    [Wendmoor.NoReset("constant table")]
    private static readonly string[] s_secretWords =
        { "token", "password", "passwd", "pwd", "secret", "sign", "session", "ticket", "auth", "credential", "cookie" };

    public static bool IsSecretName(string name)
    {
        foreach (var w in s_secretWords)
            if (name.Contains(w, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public static string Mask(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        JsonNode? root = null;
        try { root = JsonRead.Parse(text); }
        catch (System.Text.Json.JsonException) { }
        if (root != null) return MaskNode(root) ? root.ToJsonString() : text;
        // Not JSON as a whole: mask "name": value pairs wherever they appear.
        return QuotedMember().Replace(text, m => IsSecretName(m.Groups["name"].Value) ? m.Groups["head"].Value + "\"" + Masked + "\"" : m.Value);
    }

    private static bool MaskNode(JsonNode node)
    {
        bool changed = false;
        if (node is JsonObject o)
        {
            List<string>? secret = null;
            foreach (var kv in o)
            {
                if (IsSecretName(kv.Key)) (secret ??= new()).Add(kv.Key);
                else if (kv.Value != null) changed |= MaskNode(kv.Value);
            }
            if (secret != null)
            {
                foreach (var key in secret) o[key] = Masked;
                changed = true;
            }
        }
        else if (node is JsonArray a)
        {
            foreach (var item in a)
                if (item != null) changed |= MaskNode(item);
        }
        return changed;
    }

    [GeneratedRegex("(?<head>\"(?<name>[^\"\\\\]{1,64})\"\\s*:\\s*)(\"(?:[^\"\\\\]|\\\\.)*\"|[^,}\\]\\s]+)")]
    private static partial Regex QuotedMember();
}

/*
 * Describes how something is drawn: a shader name, a property store and a set of keywords. The
 * setters only record values; ShaderBinding.Begin later reads ResolvedShader, KeywordKey and
 * Properties to pick a compiled program and load its uniforms. The resolved shader and the joined
 * keyword string are worked out on demand and cached, so a change to the name, the registered
 * shaders or the keywords must make the matching cache stale.
 */
namespace Wendmoor.Engine;

/// <summary>A shader (by name) with its property values and enabled keywords. The main texture is
/// the "_MainTex" property and the tint the "_Color" property (white when unset).</summary>
public sealed class Material : EngineObject
{
    private readonly MaterialProperties _properties = new();
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public Material(string shaderName)
    {
        shader = shaderName ?? "";
        name = shader;
    }

    /// <summary>A copy of <paramref name="source"/>'s shader, properties and keywords.</summary>
    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        renderQueue = source.renderQueue;
        // Copies the entries, so later property changes on either material stay separate; the
        // textures themselves are shared references.
        _properties.CopyFrom(source._properties);
        _keywords.UnionWith(source._keywords);
        // The cached key can be shared because both keyword sets are equal here and strings are
        // immutable; null just means it is built on first read.
        _keywordKey = source._keywordKey;
    }

    public string shader { get; set; }
    public int renderQueue { get; set; } = -1;

    public Texture? mainTexture
    {
        get => _properties.GetTexture("_MainTex");
        set => _properties.SetTexture("_MainTex", value);
    }

    public Color color
    {
        // HasColor tells an unset tint from one set to transparent black, which GetColor alone
        // would return for both.
        get => _properties.HasColor("_Color") ? _properties.GetColor("_Color") : Color.white;
        set => _properties.SetColor("_Color", value);
    }

    public void SetFloat(string name, float value) => _properties.SetFloat(name, value);
    public void SetInt(string name, int value) => _properties.SetInt(name, value);
    public void SetColor(string name, Color value) => _properties.SetColor(name, value);
    public void SetVector(string name, System.Numerics.Vector4 value) => _properties.SetVector(name, value);
    public void SetTexture(string name, Texture? value) => _properties.SetTexture(name, value);
    public float GetFloat(string name) => _properties.GetFloat(name);
    public int GetInt(string name) => _properties.GetInt(name);
    public Color GetColor(string name) => _properties.GetColor(name);
    public System.Numerics.Vector4 GetVector(string name) => _properties.GetVector(name);
    public Texture? GetTexture(string name) => _properties.GetTexture(name);

    public bool HasProperty(string name) =>
        _properties.HasFloat(name) || _properties.HasColor(name) || _properties.HasVector(name) || _properties.HasTexture(name);

    public void EnableKeyword(string keyword)
    {
        // Add returns false for a keyword already enabled, so the cached key survives repeated
        // calls.
        if (_keywords.Add(keyword)) _keywordKey = null;
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword)) _keywordKey = null;
    }

    private string? _keywordKey;
    private Shader? _resolved;
    private string? _resolvedName;
    private int _resolvedVersion = -1;

    /// <summary>The enabled keywords in a fixed order, one string (the shader variant's key).</summary>
    internal string KeywordKey
    {
        get
        {
            if (_keywordKey != null) return _keywordKey;
            var list = new List<string>(_keywords);
            // Sorting makes the order of enabling irrelevant: enabling B then A gives "A B", the
            // same as A then B, so Shader.Program compiles that set once.
            list.Sort(StringComparer.Ordinal);
            return _keywordKey = string.Join(" ", list);
        }
    }

    internal MaterialProperties Properties => _properties;

    /// <summary>The shader named by <see cref="shader"/>, looked up again only when the name or the
    /// set of shaders changes.</summary>
    internal Shader? ResolvedShader
    {
        get
        {
            // Comparing references is cheap, and an equal name in another string object costs only
            // one extra lookup.
            if (!ReferenceEquals(_resolvedName, shader) || _resolvedVersion != Shader.Version)
            {
                _resolvedName = shader;
                // Stored before the lookup, so a shader registered in between leaves an older
                // version here and the next read looks again.
                _resolvedVersion = Shader.Version;
                _resolved = Shader.Find(shader);
            }
            return _resolved;
        }
    }
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public string[] shaderKeywords => _keywords.ToArray();
}

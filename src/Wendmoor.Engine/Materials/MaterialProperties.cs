/*
 * Stores shader properties by name in one table per kind and sends them to a bound program as
 * uniforms. A material owns one store and a renderer may add a MaterialPropertyBlock;
 * ShaderBinding.Begin applies the material's first and the block's second, so the block wins where
 * both name a property.
 */
using System.Numerics;

namespace Wendmoor.Engine;

/// <summary>Named shader properties: floats, colours, vectors and textures.</summary>
public class MaterialProperties
{
    /// <summary>
    /// The tables are independent: setting a float and then a colour under one name keeps both, and
    /// ApplyTo sends both.
    /// </summary>
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public bool isEmpty => _floats.Count == 0 && _colors.Count == 0 && _vectors.Count == 0 && _textures.Count == 0;

    public void SetFloat(string name, float value) => _floats[name] = value;
    /// <summary>
    /// Integers share the float table, so they are exact only up to 16,777,216 in magnitude;
    /// 16,777,217 reads back as 16,777,216.
    /// </summary>
    public void SetInt(string name, int value) => _floats[name] = value;
    public void SetColor(string name, Color value) => _colors[name] = value;
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public void SetTexture(string name, Texture? value) => _textures[name] = value;

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    /// <summary>
    /// The cast drops the fraction, so a float stored as 2.9 reads as 2; an unset name gives 0.
    /// </summary>
    public int GetInt(string name) => (int)_floats.GetValueOrDefault(name);
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : default;
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);
    /// <summary>
    /// Null comes back both for an unset name and for one set to null; HasTexture tells them apart.
    /// </summary>
    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public bool HasFloat(string name) => _floats.ContainsKey(name);
    public bool HasColor(string name) => _colors.ContainsKey(name);
    public bool HasVector(string name) => _vectors.ContainsKey(name);
    public bool HasTexture(string name) => _textures.ContainsKey(name);

    /// <summary>Hands every property to <paramref name="shader"/> as a uniform of the same name:
    /// floats as float, colours and vectors as vec4, textures as sampler2D (except "_MainTex", which
    /// is the draw's own texture).</summary>
    internal void ApplyTo(IRenderer renderer, int shader)
    {
        foreach (var (k, v) in _floats) renderer.SetShaderFloat(shader, k, v);
        foreach (var (k, c) in _colors) renderer.SetShaderVector(shader, k, new Vector4(c.r, c.g, c.b, c.a));
        foreach (var (k, v) in _vectors) renderer.SetShaderVector(shader, k, v);
        foreach (var (k, t) in _textures)
        {
            // A skipped texture sends nothing, so a null entry in a block leaves the material's
            // texture of that name bound.
            if (k == "_MainTex" || !EngineObject.IsAlive(t)) continue;
            int id = t!.GetDeviceTexture(renderer);
            if (id != 0) renderer.SetShaderTexture(shader, k, id);
        }
    }

    public void Clear()
    {
        _floats.Clear();
        _colors.Clear();
        _vectors.Clear();
        _textures.Clear();
    }

    public void CopyFrom(MaterialProperties? other)
    {
        // Clearing first makes this a replacement, not a merge; a null source therefore leaves the
        // store empty.
        Clear();
        if (other == null) return;
        foreach (var (k, v) in other._floats) _floats[k] = v;
        foreach (var (k, v) in other._colors) _colors[k] = v;
        foreach (var (k, v) in other._vectors) _vectors[k] = v;
        foreach (var (k, v) in other._textures) _textures[k] = v;
    }
}

/// <summary>Per-renderer overrides of material properties.</summary>
public sealed class MaterialPropertyBlock : MaterialProperties
{
    /// <summary>
    /// The copy has its own tables, so later edits to this block do not reach it, though both refer
    /// to the same textures.
    /// </summary>
    public MaterialPropertyBlock Copy()
    {
        var b = new MaterialPropertyBlock();
        b.CopyFrom(this);
        return b;
    }
}

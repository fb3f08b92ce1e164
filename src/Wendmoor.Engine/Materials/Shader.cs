namespace Wendmoor.Engine;

/// <summary>A named shader. Shaders with a program carry a GLSL 330 fragment source and are drawn
/// through it; the others ("Sprites/Default", "Unlit/Texture", "Unlit/Transparent", and any name
/// registered without a source) draw the texture tinted by the vertex colours.
/// <para>What a fragment program receives: <c>in vec2 fragTexCoord</c>, <c>in vec4 fragColor</c>
/// (vertex colour, tint included), <c>uniform sampler2D texture0</c> (the main texture),
/// <c>uniform vec4 _Time</c> (t / 20, t, 2t, 3t in seconds of scaled time) and every material
/// property as a uniform of its own name (float, vec4 for colours and vectors, sampler2D for
/// textures); it writes <c>out vec4 finalColor</c>. Each enabled keyword of the material becomes a
/// <c>#define</c> line after the <c>#version</c> line.</para></summary>
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> s_shaders = new(StringComparer.Ordinal);
    [NoReset("only grows: what was made for a shader compares against it")]
    private static int s_version;
    private readonly Dictionary<string, int> _programs = new(StringComparer.Ordinal);
    private IRenderer? _renderer;

    static Shader() => RegisterBuiltIns();

    private static void RegisterBuiltIns()
    {
        foreach (var plain in new[] { "Sprites/Default", "Unlit/Texture", "Unlit/Transparent" }) Register(plain, null);
    }

    private Shader(string name, string? fragmentSource)
    {
        this.name = name;
        this.fragmentSource = fragmentSource;
    }

    public string? fragmentSource { get; }
    public bool isSupported => true;

    /// <summary>Changes whenever a shader is added or replaced.</summary>
    internal static int Version => Volatile.Read(ref s_version);

    /// <summary>Only the built-in shaders left, made afresh; the version still moves on, so nothing
    /// compiled for an old shader is taken for a new one of the same name.</summary>
    internal static void ResetProcessState()
    {
        lock (s_shaders) s_shaders.Clear();
        RegisterBuiltIns();
    }

    /// <summary>The shader of that name, or null.</summary>
    public static Shader? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (s_shaders) return s_shaders.GetValueOrDefault(name);
    }

    /// <summary>Adds the shader <paramref name="name"/> (replacing one of that name); a null source
    /// makes a plain one.</summary>
    public static Shader Register(string name, string? fragmentSource)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var shader = new Shader(name, fragmentSource);
        lock (s_shaders) s_shaders[name] = shader;
        Interlocked.Increment(ref s_version);
        return shader;
    }

    /// <summary>The device program of this shader with the keywords of <paramref name="keywordKey"/>
    /// (space-separated), compiled on first use; 0 for a plain shader or one that does not compile
    /// (said once in the log; it then draws plain).</summary>
    internal int Program(IRenderer renderer, string keywordKey)
    {
        if (fragmentSource == null) return 0;
        if (!ReferenceEquals(renderer, _renderer))
        {
            _programs.Clear();
            _renderer = renderer;
        }
        if (_programs.TryGetValue(keywordKey, out int id)) return id;
        id = renderer.CreateShader(WithKeywords(fragmentSource, keywordKey));
        if (id == 0) Debug.LogError($"the shader {name}{(keywordKey.Length > 0 ? $" ({keywordKey})" : "")} did not compile; it draws plain");
        _programs[keywordKey] = id;
        return id;
    }

    internal static string WithKeywords(string source, string keywordKey)
    {
        if (keywordKey.Length == 0) return source;
        var defines = "#define " + keywordKey.Replace(" ", "\n#define ", StringComparison.Ordinal) + "\n";
        if (!source.StartsWith("#version", StringComparison.Ordinal)) return defines + source;
        int eol = source.IndexOf('\n');
        return eol < 0 ? source + "\n" + defines : source[..(eol + 1)] + defines + source[(eol + 1)..];
    }
}

using Wendmoor.Engine;

namespace GameLib;

/// <summary>The fragment programs of the flow line ("Scene/FlowLine") and the repeating texture
/// ("Scene/RepeatTex"). <see cref="Find"/> answers with the shader of the game's shader set when
/// one of that name is loaded (a shader bundle replaces these), and otherwise registers the
/// program kept here, so the scene pieces draw the same with or without the bundle.</summary>
public static class SceneShaders
{
    public const string FlowLine = "Scene/FlowLine";
    public const string RepeatTex = "Scene/RepeatTex";

    /// <summary>The line's texture coordinates run 1 → 0 from the start to the end (its points are
    /// end, start), v across it. The "_Rect" part of the texture is repeated "_Len" times from the
    /// start to the end, its x axis pointing to the end, and scrolls towards the end by "_Speed"
    /// repeats a second; "_Color" tints it.</summary>
    public const string FlowLineSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Time;
        uniform float _Len;
        uniform float _Speed;
        uniform vec4 _Rect;
        out vec4 finalColor;
        void main()
        {
            float along = (1.0 - fragTexCoord.x) * _Len - _Time.y * _Speed;
            vec2 inRect = vec2(fract(along), 1.0 - fragTexCoord.y);
            vec2 bottomUp = _Rect.xy + inRect * _Rect.zw;
            vec4 texel = texture(texture0, vec2(bottomUp.x, 1.0 - bottomUp.y));
            finalColor = texel * fragColor;
        }
        """;

    /// <summary>The main texture tiled "_RepeatX" × "_RepeatY" times over the quad.</summary>
    public const string RepeatTexSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float _RepeatX;
        uniform float _RepeatY;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fract(fragTexCoord * vec2(max(_RepeatX, 1.0), max(_RepeatY, 1.0)));
            finalColor = texture(texture0, uv) * fragColor;
        }
        """;

    /// <summary>The shader of that name: the loaded one, else the built-in program for the two
    /// scene shaders (registered on first use), else null.</summary>
    public static Shader? Find(string name)
    {
        var found = Shader.Find(name);
        if (found != null) return found;
        return name switch
        {
            FlowLine => Shader.Register(FlowLine, FlowLineSource),
            RepeatTex => Shader.Register(RepeatTex, RepeatTexSource),
            _ => null,
        };
    }

    /// <summary>A new material on the shader <paramref name="name"/>; it draws plain (and the log
    /// says so once) when no shader of that name exists.</summary>
    internal static Material NewMaterial(string name)
    {
        if (Find(name) == null) Debug.LogError($"the shader {name} was not found; its material draws plain");
        return new Material(name);
    }
}

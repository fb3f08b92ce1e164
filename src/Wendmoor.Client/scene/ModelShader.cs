using Wendmoor.Engine;

namespace GameLib;

/// <summary>The model program ("Scene/Model"): the texture times the vertex tint (which carries the
/// "_Color" of the renderer's property block, so its alpha fades the model), turned to its grey
/// luminance when the material's keyword "GRAYED" is on. A shader of that name from the game's
/// shader set takes precedence; this one is registered only when none is loaded.</summary>
public static class ModelShader
{
    public const string Name = "Scene/Model";

    public const string Source = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
        #ifdef GRAYED
            float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            c.rgb = vec3(grey);
        #endif
            finalColor = c;
        }
        """;

    /// <summary>The loaded model shader, else the built-in one (registered now).</summary>
    public static Shader Ensure() => Shader.Find(Name) ?? Shader.Register(Name, Source);
}

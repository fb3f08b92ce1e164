/*
 * Checks that materials draw through registered shader programs, and how keywords turn into source
 * text. The first test renders three quads and reads back the program, uniforms and source that
 * the headless renderer recorded; the second calls Shader directly and needs no world.
 */
using System.Numerics;
using Wendmoor.Engine.Backends.Headless;

namespace Wendmoor.Engine.Tests.Materials;

[Collection("engine")]
public class ShaderTests
{
    /// <summary>
    /// The closing quotes set the indentation that is stripped, so the text begins exactly with the
    /// version line, which the keyword lines must follow.
    /// </summary>
    internal const string TintSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 _Tint;
        out vec4 finalColor;
        void main() {
        #ifdef GRAYED
            float g = dot(_Tint.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(g, g, g, 1.0);
        #else
            finalColor = vec4(_Tint.rgb, 1.0);
        #endif
        }
        """;

    /// <summary>
    /// Builds a unit square centred on the given point, out of two triangles that share the
    /// diagonal from corner 0 to corner 2.
    /// </summary>
    internal static MeshRenderer Quad(Material material, Vector3 at)
    {
        var go = new GameObject("quad");
        go.transform.position = at;
        var mesh = new Mesh { vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) } };
        mesh.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Stands at z -10 so that the quads, at z 0, are in front of it.
    /// </summary>
    private static void Camera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 0, -10);
        go.AddComponent<Camera>().SetPixelPerfect();
    }

    [Fact]
    public void A_material_on_a_program_draws_through_it_with_its_properties_and_keywords()
    {
        using var t = new TestWorld();
        Camera();
        Shader.Register("Test/Tint", TintSource);
        var material = new Material("Test/Tint");
        material.SetColor("_Tint", new Color(0, 0.5f, 1, 1));
        material.SetFloat("_Len", 3);
        // The copy takes over the shader and properties; the keyword enabled on it afterwards
        // leaves the first material's program as it was.
        var grey = new Material(material);
        grey.EnableKeyword("GRAYED");
        Quad(material, new Vector3(-1, 0, 0));
        Quad(grey, new Vector3(1, 0, 0));
        Quad(new Material("Sprites/Default"), new Vector3(0, 2, 0));
        t.Frames(1);
        var r = t.Backend.HeadlessRenderer;
        var draws = r.Commands.FindAll(c => c.Kind == DrawKind.Triangles);
        Assert.Equal(3, draws.Count);
        Assert.NotEqual(0, draws[0].Shader);
        Assert.NotEqual(0, draws[1].Shader);
        Assert.NotEqual(draws[0].Shader, draws[1].Shader);
        // Program 0 stands for drawing without a registered program, as the built-in sprite shader
        // does.
        Assert.Equal(0, draws[2].Shader);
        Assert.Equal(new Vector4(0, 0.5f, 1, 1), r.Uniforms[(draws[0].Shader, "_Tint")]);
        // A float is recorded in the X of a vector, even though TintSource declares no _Len.
        Assert.Equal(3f, r.Uniforms[(draws[0].Shader, "_Len")].X);
        // The material never set _Time, so the engine supplies it.
        Assert.True(r.Uniforms.ContainsKey((draws[0].Shader, "_Time")));
        Assert.StartsWith("#version 330\n#define GRAYED\n", r.ShaderSources[draws[1].Shader]);
        // The program is switched back after the frame, so later drawing does not inherit it.
        Assert.Equal(0, r.CurrentShader);

        // Programs are made once per keyword set, not per frame.
        int made = r.ShaderSources.Count;
        t.Frames(3);
        Assert.Equal(made, r.ShaderSources.Count);
    }

    [Fact]
    public void Keywords_go_after_the_version_line_and_unknown_shaders_are_null()
    {
        Assert.Equal("#version 330\n#define A\n#define B\nvoid main(){}", Shader.WithKeywords("#version 330\nvoid main(){}", "A B"));
        // Without a version line the defines simply go first.
        Assert.Equal("#define A\nvoid main(){}", Shader.WithKeywords("void main(){}", "A"));
        Assert.Null(Shader.Find("No/Such"));
        Assert.Null(Shader.Find(null));
        Assert.NotNull(Shader.Find("Sprites/Default"));
    }
}

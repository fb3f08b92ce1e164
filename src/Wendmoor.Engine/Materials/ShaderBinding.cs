using System.Numerics;

namespace Wendmoor.Engine;

/// <summary>Puts a material's program and properties on the device around a renderer's draw.</summary>
internal static class ShaderBinding
{
    /// <summary>Binds the material's program with its properties (and the block's over them);
    /// returns the program, or 0 when the material draws plain.</summary>
    public static int Begin(IRenderer renderer, Material? material, MaterialPropertyBlock? block)
    {
        var shader = material?.ResolvedShader;
        if (shader?.fragmentSource == null) return 0;
        int program = shader.Program(renderer, material!.KeywordKey);
        if (program == 0) return 0;
        renderer.BeginShader(program);
        float t = Time.time;
        renderer.SetShaderVector(program, "_Time", new Vector4(t / 20, t, t * 2, t * 3));
        material.Properties.ApplyTo(renderer, program);
        block?.ApplyTo(renderer, program);
        return program;
    }

    public static void End(IRenderer renderer, int program)
    {
        if (program != 0) renderer.EndShader();
    }
}

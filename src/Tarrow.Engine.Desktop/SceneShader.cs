namespace Tarrow.Engine.Desktop;

/// <summary>
/// One scene shader compiled four ways: for the picture and for the glow pass, each with and
/// without the material's texture. A software rasteriser runs every line of a shader for every
/// pixel, branches and all, so what a draw does not need is left out when compiling instead of
/// skipped at run time.
/// </summary>
internal sealed class SceneShader
{
    private readonly GpuProgram[] variants;

    public SceneShader(string name, Func<string, GpuProgram> compile)
    {
        Name = name;
        variants = new GpuProgram[4];
        for (int i = 0; i < variants.Length; i++)
        {
            bool glowPass = (i & 1) != 0, textured = (i & 2) != 0;
            variants[i] = compile((glowPass ? "#define GLOW_PASS\n" : "") + (textured ? "#define TEXTURED\n" : ""));
        }
    }

    public string Name { get; }

    public GpuProgram Pick(bool glowPass, bool textured) => variants[(glowPass ? 1 : 0) | (textured ? 2 : 0)];
}

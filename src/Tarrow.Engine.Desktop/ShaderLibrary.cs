/*
 * Builds the whole set of GPU programs in the constructor, so a GL context must exist by then and
 * a broken shader stops construction. Load assembles a fragment source, compiles it and records
 * the result in one list, which Dispose later walks to free them. The four scene shaders reach
 * Load through LoadScene, once per variant, giving sixteen programs; the interface, text and bloom
 * programs add six single ones. While drawing, For turns a material into a SceneShader, whose Pick
 * then gives the program for the pass and texture at hand.
 */
using System.Numerics;
using Raylib_cs;

namespace Tarrow.Engine.Desktop;

/// <summary>
/// Our GLSL programs, compiled once from the sources embedded in this assembly, and the map from
/// a material's shader name to a program. Unknown names draw unlit (said once in the log).
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    private static readonly Vector4 White = Vector4.One;
    /// <summary>
    /// Ordinal keys make the lookup case-sensitive: "glow" does not find "Glow" and counts as
    /// unknown.
    /// </summary>
    private readonly Dictionary<string, SceneShader> byMaterialName = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedUnknown = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds each compiled variant once, whereas byMaterialName repeats a shader under several
    /// names, so freeing goes through this list.
    /// </summary>
    private readonly List<GpuProgram> all = new();

    public ShaderLibrary()
    {
        // Shared by the four scene shaders. The third value is a Vector4 whatever the kind, so a
        // scalar such as 1.5f below is spread over all four components.
        var common = new[]
        {
            new ShaderParam("_MainTex", ParamKind.Texture, default),
            new ShaderParam("_Color", ParamKind.Color, White),
            new ShaderParam("_Fog", ParamKind.Float, Vector4.One),
        };
        Unlit = LoadScene("Unlit", "unlit", common);
        Glow = LoadScene("Glow", "glow",
        [
            .. common,
            new ShaderParam("_Intensity", ParamKind.Float, new Vector4(1.5f)),
            new ShaderParam("_Emission", ParamKind.Float, default),
            new ShaderParam("_Blend", ParamKind.Float, default),
        ]);
        Lane = LoadScene("Lane", "lane",
        [
            .. common,
            new ShaderParam("_EdgeColor", ParamKind.Color, White),
            new ShaderParam("_EdgeWidth", ParamKind.Float, new Vector4(0.06f)),
            new ShaderParam("_FadeStart", ParamKind.Float, new Vector4(20f)),
            new ShaderParam("_FadeEnd", ParamKind.Float, new Vector4(60f)),
            new ShaderParam("_Scroll", ParamKind.Float, default),
            new ShaderParam("_Tiling", ParamKind.Float, Vector4.One),
            new ShaderParam("_Intensity", ParamKind.Float, new Vector4(1.5f)),
        ]);
        Reflective = LoadScene("Reflective", "reflective",
        [
            .. common,
            new ShaderParam("_ReflectTex", ParamKind.Texture, default),
            new ShaderParam("_Reflectivity", ParamKind.Float, new Vector4(0.5f)),
        ]);
        // The same "ui" source is compiled three times, told apart only by its defines: TEXTURED,
        // none, or TEXTURED with SHINE.
        Interface = Load("UI", "ui", [new ShaderParam("_MainTex", ParamKind.Texture, default)], "#define TEXTURED\n");
        InterfaceFlat = Load("UI flat", "ui", []);
        InterfaceShine = Load("UI shine", "ui",
        [
            new ShaderParam("_Percent", ParamKind.Float, Vector4.One),
            new ShaderParam("_Angle", ParamKind.Float, new Vector4(30)),
            new ShaderParam("_Width", ParamKind.Float, new Vector4(30)),
            new ShaderParam("_ShineColor", ParamKind.Color, White),
        ], "#define TEXTURED\n#define SHINE\n");
        Text = Load("Text", "text", [new ShaderParam("_MainTex", ParamKind.Texture, default)]);
        BloomBlur = Load("BloomBlur", "bloom_blur", []);
        BloomAdd = Load("BloomAdd", "bloom_add", []);

        byMaterialName["Unlit"] = Unlit;
        byMaterialName["UnlitTexture"] = Unlit;
        byMaterialName["Sprite"] = Unlit;
        byMaterialName["Glow"] = Glow;
        byMaterialName["Additive"] = Glow;
        byMaterialName["Particle"] = Glow;
        byMaterialName["Lane"] = Lane;
        byMaterialName["Reflective"] = Reflective;
    }

    public SceneShader Unlit { get; }
    public SceneShader Glow { get; }
    public SceneShader Lane { get; }
    public SceneShader Reflective { get; }
    public GpuProgram Interface { get; }
    /// <summary>Interface triangles of a flat colour, with no texture to sample.</summary>
    public GpuProgram InterfaceFlat { get; }
    /// <summary>Interface triangles with a bright band swept across them (materials of the "UIShine" shader).</summary>
    public GpuProgram InterfaceShine { get; }
    public GpuProgram Text { get; }
    public GpuProgram BloomBlur { get; }
    public GpuProgram BloomAdd { get; }

    /// <summary>The material shader names this library draws with their own program.</summary>
    public IEnumerable<string> MaterialShaderNames => byMaterialName.Keys;

    /// <summary>
    /// A null material draws unlit without a warning. HashSet.Add returns false for a name already
    /// seen, so if two materials ask for the same unknown shader, only the first is logged.
    /// </summary>
    public SceneShader For(Material? material)
    {
        if (material == null) return Unlit;
        if (byMaterialName.TryGetValue(material.Shader, out var p)) return p;
        if (reportedUnknown.Add(material.Shader))
            Log.Warning($"Shader \"{material.Shader}\" of material {material.Name} is unknown here; it draws unlit.");
        return Unlit;
    }

    /// <summary>
    /// SceneShader's constructor calls this delegate four times; its last call, i = 3, passes both
    /// GLOW_PASS and TEXTURED. The variants share one name and one parameter array.
    /// </summary>
    private SceneShader LoadScene(string name, string fragmentFile, ShaderParam[] parameters) =>
        new(name, defines => Load(name, fragmentFile, parameters, defines));

    private GpuProgram Load(string name, string fragmentFile, ShaderParam[] parameters, string defines = "")
    {
        var vs = ReadSource("common.vs.glsl");
        // GLSL wants #version ahead of other code, so the defines go right after it; the match
        // includes the line feed, so a source must end that line with a bare \n. Includes expand
        // in the order written: an included text may itself include only one replaced further down
        // the chain.
        var fs = ReadSource(fragmentFile + ".fs.glsl")
            .Replace("#version 330\n", "#version 330\n" + defines, StringComparison.Ordinal)
            .Replace("#include texture", ReadSource("texture.inc.glsl"), StringComparison.Ordinal)
            .Replace("#include fog", ReadSource("fog.inc.glsl"), StringComparison.Ordinal)
            .Replace("#include edge", ReadSource("edge.inc.glsl"), StringComparison.Ordinal)
            .Replace("#include veil", ReadSource("veil.inc.glsl"), StringComparison.Ordinal)
            .Replace("#include glowpass", ReadSource("glowpass.inc.glsl"), StringComparison.Ordinal);
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        // Raylib hands back its default shader when compiling fails, so testing for zero alone
        // would miss the failure. Throwing here also keeps that shared default out of the list
        // Dispose unloads.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The {name} shader did not compile; the GL log above says why.");
        var program = new GpuProgram(name, shader, parameters);
        all.Add(program);
        return program;
    }

    internal static string ReadSource(string file)
    {
        var asm = typeof(ShaderLibrary).Assembly;
        // Resources are looked up by the exact name "shaders/" plus the file name. Load reads all
        // five include files each time, so each must be embedded even if a given shader uses none.
        using var stream = asm.GetManifestResourceStream("shaders/" + file)
            ?? throw new InvalidOperationException($"Shader source {file} is missing from the assembly.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public void Dispose()
    {
        foreach (var p in all) Raylib.UnloadShader(p.Shader);
        // Emptying the list makes a second Dispose do nothing instead of unloading the same
        // programs twice.
        all.Clear();
    }
}

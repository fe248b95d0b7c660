using System.Numerics;
using Raylib_cs;

namespace Tarrow.Engine.Desktop;

public enum ParamKind { Float, Color, Vector, Texture }

/// <summary>A material parameter a program reads, with the value used when the material lacks it.</summary>
public readonly record struct ShaderParam(string Name, ParamKind Kind, Vector4 Default);

/// <summary>
/// A linked GLSL program with its uniform locations looked up once. The material parameters it
/// reads are a fixed list, so applying a material walks an array instead of a dictionary.
/// </summary>
internal sealed unsafe class GpuProgram
{
    private readonly int[] paramLocations;
    private readonly int[] paramSlots;

    public GpuProgram(string name, Shader shader, ShaderParam[] parameters)
    {
        Name = name;
        Shader = shader;
        Parameters = parameters;
        Mvp = Location("mvp");
        ModelView = Location("modelView");
        FogColor = Location("_FogColor");
        FogRange = Location("_FogRange");
        Additive = Location("_Additive");
        VeilKeep = Location("_VeilKeep");
        VeilColor = Location("_VeilColor");
        MainTex = Location("_MainTex");
        ScreenRect = Location("_ScreenRect");
        EdgeSmoothing = Location("_EdgeSmoothing");
        GlowThreshold = Location("_GlowThreshold");
        paramLocations = new int[parameters.Length];
        paramSlots = new int[parameters.Length];
        int slot = 0;
        for (int i = 0; i < parameters.Length; i++)
        {
            paramLocations[i] = Location(parameters[i].Name);
            paramSlots[i] = parameters[i].Kind == ParamKind.Texture ? slot++ : -1;
        }
    }

    public string Name { get; }
    public Shader Shader { get; }
    public uint Id => Shader.Id;
    public ShaderParam[] Parameters { get; }
    public int Mvp { get; }
    public int ModelView { get; }
    public int FogColor { get; }
    public int FogRange { get; }
    /// <summary>1 for additive materials, whose light fog and veils dim instead of cover.</summary>
    public int Additive { get; }
    /// <summary>How much of its colour a fragment keeps under the camera's veil (1: no veil).</summary>
    public int VeilKeep { get; }
    /// <summary>The veil's colour times its alpha, taking the share the fragment gave up.</summary>
    public int VeilColor { get; }
    public int MainTex { get; }
    /// <summary>The viewport being drawn (x, y, width, height in pixels), for screen-space sampling.</summary>
    public int ScreenRect { get; }
    /// <summary>1 where the shader softens its own edges (no multisampling), else 0.</summary>
    public int EdgeSmoothing { get; }
    /// <summary>Brightness from which colours glow, for the glow pass.</summary>
    public int GlowThreshold { get; }

    private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);

    /// <summary>A uniform's location, asked of GL once per name (asking marshals the name).</summary>
    public int Location(string uniform)
    {
        if (!locations.TryGetValue(uniform, out int loc))
        {
            loc = Raylib.GetShaderLocation(Shader, uniform);
            locations[uniform] = loc;
        }
        return loc;
    }

    /// <summary>Binds the program and uploads a material's parameters (defaults where it has none).</summary>
    public void Apply(Material? material, TextureCache textures)
    {
        Rlgl.EnableShader(Id);
        for (int i = 0; i < Parameters.Length; i++)
        {
            int loc = paramLocations[i];
            if (loc < 0) continue;
            var p = Parameters[i];
            switch (p.Kind)
            {
                case ParamKind.Float:
                    SetFloat(loc, material?.GetFloat(p.Name, p.Default.X) ?? p.Default.X);
                    break;
                case ParamKind.Color:
                {
                    var d = new Color(p.Default.X, p.Default.Y, p.Default.Z, p.Default.W);
                    var c = material?.GetColor(p.Name, d) ?? d;
                    SetVector(loc, new Vector4(c.R, c.G, c.B, c.A));
                    break;
                }
                case ParamKind.Vector:
                    SetVector(loc, material != null && material.HasProperty(p.Name) ? material.GetVector(p.Name) : p.Default);
                    break;
                case ParamKind.Texture:
                {
                    // On its own unit before resolving: a first upload leaves the active unit bound to nothing.
                    Rlgl.ActiveTextureSlot(paramSlots[i]);
                    uint id = textures.Resolve(material?.GetTexture(p.Name));
                    BindTexture(loc, paramSlots[i], id);
                    break;
                }
            }
        }
        Rlgl.ActiveTextureSlot(0);
    }

    public static void SetFloat(int loc, float v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    }

    public static void SetVector(int loc, Vector2 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
    }

    public static void SetVector(int loc, Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    public static void SetVector(int loc, Vector4 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    public static void SetMatrix(int loc, in Matrix4x4 uploaded)
    {
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, uploaded);
    }

    /// <summary>Binds a GL texture to a unit and points a sampler at it.</summary>
    public static void BindTexture(int loc, int slot, uint textureId)
    {
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(textureId);
        if (loc >= 0) Rlgl.SetUniform(loc, &slot, (int)ShaderUniformDataType.Int, 1);
    }
}

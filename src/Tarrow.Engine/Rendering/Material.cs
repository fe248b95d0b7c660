using System.Numerics;

namespace Tarrow.Engine;

public enum BlendMode { Opaque, Alpha, Additive }

/// <summary>
/// A shader by name and its named parameters ("_Color", "_MainTex", "_ReflectTex", ...).
/// The desktop renderer maps shader names to its own GLSL programs; unknown names draw unlit.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, Color> colors = new();
    private readonly Dictionary<string, Vector4> vectors = new();
    private readonly Dictionary<string, Texture?> textures = new();

    public Material(string shader, string name = "Material")
    {
        Shader = shader;
        Name = name;
    }

    /// <summary>A copy with the same shader and parameters, for per-object changes.</summary>
    public Material(Material source) : this(source.Shader, source.Name)
    {
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        Blend = source.Blend;
        RenderQueue = source.RenderQueue;
        DepthWrite = source.DepthWrite;
        DepthTest = source.DepthTest;
        DoubleSided = source.DoubleSided;
        GlowOnly = source.GlowOnly;
        Glows = source.Glows;
    }

    /// <summary>Shader name: "Unlit", "UnlitTexture", "Glow", "Lane", "Reflective" and the others the renderer knows.</summary>
    public string Shader { get; set; }
    public string Name { get; set; }
    public BlendMode Blend { get; set; } = BlendMode.Opaque;
    /// <summary>Draw order: opaque (2000) before transparent (3000), lower first.</summary>
    public int RenderQueue { get; set; } = 2000;
    public bool DepthWrite { get; set; } = true;
    public bool DepthTest { get; set; } = true;
    public bool DoubleSided { get; set; }
    /// <summary>
    /// Drawn only into the glow, with its whole colour, never into the picture itself: a soft halo
    /// that the glow's blur spreads, at a fraction of the pixels (nothing shows where the glow is off).
    /// </summary>
    public bool GlowOnly { get; set; }
    /// <summary>Drawn into the glow at all (its bright parts spread there); off, it shows only as drawn.</summary>
    public bool Glows { get; set; } = true;
    /// <summary>Changes with every parameter write, so a renderer can cache uniforms.</summary>
    public int Version { get; private set; }

    public Color Color { get => GetColor("_Color", Color.White); set => SetColor("_Color", value); }
    public Texture? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    public void SetFloat(string name, float v) { floats[name] = v; Version++; }
    public void SetFloat(int id, float v) => SetFloat(PropertyName(id), v);
    public void SetColor(int id, Color c) => SetColor(PropertyName(id), c);

    private static readonly object PropertyLock = new();
    private static readonly Dictionary<string, int> PropertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> PropertyNames = new();

    /// <summary>A number standing for a parameter name, the same for the whole process; looked up once, then cheap to set by.</summary>
    public static int PropertyToID(string name)
    {
        lock (PropertyLock)
        {
            if (PropertyIds.TryGetValue(name, out int id)) return id;
            id = PropertyNames.Count;
            PropertyNames.Add(name);
            PropertyIds[name] = id;
            return id;
        }
    }

    private static string PropertyName(int id)
    {
        lock (PropertyLock)
        {
            if ((uint)id >= (uint)PropertyNames.Count) throw new ArgumentOutOfRangeException(nameof(id), id, "Not a parameter number from PropertyToID.");
            return PropertyNames[id];
        }
    }
    public float GetFloat(string name, float fallback = 0) => floats.TryGetValue(name, out var v) ? v : fallback;
    public void SetColor(string name, Color c) { colors[name] = c; Version++; }
    public Color GetColor(string name, Color fallback = default) => colors.TryGetValue(name, out var c) ? c : fallback;
    public void SetVector(string name, Vector4 v) { vectors[name] = v; Version++; }
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : default;
    public void SetTexture(string name, Texture? t) { textures[name] = t; Version++; }
    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;
    public bool HasProperty(string name) => floats.ContainsKey(name) || colors.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name);

    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Color> Colors => colors;
    public IReadOnlyDictionary<string, Vector4> Vectors => vectors;
    public IReadOnlyDictionary<string, Texture?> Textures => textures;

    /// <summary>Alpha-blended, drawn after opaque geometry, without writing depth.</summary>
    public static Material Transparent(string shader, Color color, BlendMode blend = BlendMode.Alpha) =>
        new(shader) { Blend = blend, RenderQueue = 3000, DepthWrite = false, Color = color };
}

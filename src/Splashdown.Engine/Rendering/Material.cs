// A material: the name of the shader that draws it plus named float, colour and texture properties,
// handed to the shader as uniforms of the same names ("_Color", "_Cutoff", "_SnowAmount", "_MainTex").
// Shared between renderers unless a renderer asks for its own copy. No drawing code here.
using Splashdown.Engine.Core;

namespace Splashdown.Engine.Rendering;

public sealed class Material : IAsset
{
    public const string DefaultShader = "Lit";
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);

    public Material(string shader = DefaultShader, string name = "Material")
    {
        Shader = string.IsNullOrWhiteSpace(shader) ? DefaultShader : shader;
        Name = name;
        colors[ColorProperty] = Rendering.Color.White;
    }

    /// <summary>A copy with its own property tables; textures stay shared.</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name + " (Instance)";
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
    }

    public string Name { get; set; }

    /// <summary>Shader name; the backend loads content/shaders/NAME.vs and NAME.fs.</summary>
    public string Shader { get; set; }

    /// <summary>Bumped on every property change so the backend can skip unchanged uniforms.</summary>
    public int Version { get; private set; }

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public bool HasProperty(string name) => floats.ContainsKey(name) || colors.ContainsKey(name) || textures.ContainsKey(name);

    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        Version++;
    }

    /// <summary>The float property, or 0 when the material has none of that name.</summary>
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetColor(string name, Color value)
    {
        colors[name] = value;
        Version++;
    }

    public Color GetColor(string name) => colors.TryGetValue(name, out var v) ? v : Rendering.Color.White;

    public void SetTexture(string name, Texture? value)
    {
        textures[name] = value;
        Version++;
    }

    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var v) ? v : null;

    // Struct enumerators, so the backend walks the properties every frame without allocating.
    public Dictionary<string, float>.Enumerator Floats => floats.GetEnumerator();

    public Dictionary<string, Color>.Enumerator Colors => colors.GetEnumerator();

    public Dictionary<string, Texture?>.Enumerator Textures => textures.GetEnumerator();

    public override string ToString() => $"{Name} ({Shader})";
}

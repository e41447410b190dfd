using System.Numerics;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Engine.Rendering;

/// <summary>Which faces a material hides.</summary>
public enum CullMode
{
    /// <summary>Back faces are not drawn (the default).</summary>
    Back,
    /// <summary>Both sides are drawn (leaves, cloth, thin planes).</summary>
    Off,
    /// <summary>Front faces are not drawn.</summary>
    Front,
}

/// <summary>
/// A shader and its named property values ("_Color", "_MainTex", "_BaseColor", "_BaseMap", "_EmissionColor"
/// and any others code sets). CPU data: safe to make headless. Renderers that share a material and mesh are
/// drawn together in one instanced batch, so prefer one shared material plus per-renderer
/// <see cref="MaterialPropertyBlock"/> colours over many materials. Main thread only.
/// </summary>
public sealed class Material : UI.IGraphicMaterial
{
    private readonly PropertySet properties = new();
    private readonly List<string> keywords = new();
    private Shader shader;
    private int renderQueue = -1;

    /// <summary>A material of <paramref name="shader"/> (the lit shader when null), white.</summary>
    public Material(Shader? shader = null, string name = "Material")
    {
        this.shader = shader ?? Shader.Lit;
        Name = name;
        properties.Set(ShaderIds.Color, PropertyKind.Color, new Vector4(1f));
    }

    /// <summary>A copy of <paramref name="source"/>: shader, every property, keywords and settings.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        Name = source.Name;
        CopyPropertiesFrom(source);
    }

    /// <summary>Name for logs and tools.</summary>
    public string Name { get; set; }

    /// <summary>The look this material draws with.</summary>
    public Shader Shader
    {
        get => shader;
        set { shader = value ?? throw new ArgumentNullException(nameof(value)); Touch(); }
    }

    /// <summary>Draw order; opaque below 2500 draws first, the rest after, back to front. -1 (the default) uses the shader's.</summary>
    public int RenderQueue
    {
        get => renderQueue >= 0 ? renderQueue : shader.RenderQueue;
        set { renderQueue = value; Touch(); }
    }

    /// <summary>Faces to hide. Default <see cref="CullMode.Back"/>.</summary>
    public CullMode Cull { get; set; } = CullMode.Back;

    /// <summary>True (the default) lets renderers of this material be drawn instanced with one draw call per batch.</summary>
    public bool EnableInstancing { get; set; } = true;

    /// <summary>Grows on every change; drawing code caches what it derived.</summary>
    public int Version => properties.Version + extraVersion;

    private int extraVersion;

    bool UI.IGraphicMaterial.TryGetTint(out EngineColor tint)
    {
        if (HasProperty(ShaderIds.Color))
        {
            tint = GetColor(ShaderIds.Color);
            return true;
        }
        tint = EngineColor.White;
        return false;
    }

    /// <summary>The "_Color" (alias "_BaseColor") tint.</summary>
    public EngineColor Color
    {
        get => GetColor(ShaderIds.Color);
        set => SetColor(ShaderIds.Color, value);
    }

    /// <summary>The "_MainTex" (alias "_BaseMap") texture, or null.</summary>
    public Texture? MainTexture
    {
        get => GetTexture(ShaderIds.MainTex);
        set => SetTexture(ShaderIds.MainTex, value);
    }

    /// <summary>Tiling of the main texture ("_MainTex_ST" x, y). Default (1, 1).</summary>
    public Vector2 MainTextureScale
    {
        get { var st = TextureST; return new Vector2(st.X, st.Y); }
        set { var st = TextureST; SetVector(ShaderIds.MainTexST, new Vector4(value.X, value.Y, st.Z, st.W)); }
    }

    /// <summary>Offset of the main texture ("_MainTex_ST" z, w). Default (0, 0).</summary>
    public Vector2 MainTextureOffset
    {
        get { var st = TextureST; return new Vector2(st.Z, st.W); }
        set { var st = TextureST; SetVector(ShaderIds.MainTexST, new Vector4(st.X, st.Y, value.X, value.Y)); }
    }

    private Vector4 TextureST => properties.TryGet(ShaderIds.MainTexST, out var e) ? e.Value : new Vector4(1f, 1f, 0f, 0f);

    /// <summary>Keywords switched on, in the order they were enabled.</summary>
    public IReadOnlyList<string> ShaderKeywords => keywords;

    internal PropertySet Properties => properties;

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    public bool HasProperty(int id) => properties.HasProperty(id);

    public void SetColor(string name, EngineColor value) => properties.SetColor(Shader.PropertyToID(name), value);

    public void SetColor(int id, EngineColor value) => properties.SetColor(id, value);

    /// <summary>The colour stored under a property, or transparent black when none is.</summary>
    public EngineColor GetColor(string name) => properties.GetColor(Shader.PropertyToID(name));

    public EngineColor GetColor(int id) => properties.GetColor(id);

    public void SetFloat(string name, float value) => properties.SetFloat(Shader.PropertyToID(name), value);

    public void SetFloat(int id, float value) => properties.SetFloat(id, value);

    /// <summary>The float stored under a property (the first component of a vector or colour), or 0.</summary>
    public float GetFloat(string name) => properties.GetFloat(Shader.PropertyToID(name));

    public float GetFloat(int id) => properties.GetFloat(id);

    public void SetInt(string name, int value) => SetFloat(name, value);

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value) => properties.SetVector(Shader.PropertyToID(name), value);

    public void SetVector(int id, Vector4 value) => properties.SetVector(id, value);

    public Vector4 GetVector(string name) => properties.GetVector(Shader.PropertyToID(name));

    public Vector4 GetVector(int id) => properties.GetVector(id);

    public void SetTexture(string name, Texture? value) => properties.SetTexture(Shader.PropertyToID(name), value);

    public void SetTexture(int id, Texture? value) => properties.SetTexture(id, value);

    public Texture? GetTexture(string name) => properties.GetTexture(Shader.PropertyToID(name));

    public Texture? GetTexture(int id) => properties.GetTexture(id);

    public void SetMatrix(string name, Matrix4x4 value) => properties.SetMatrix(Shader.PropertyToID(name), value);

    public Matrix4x4 GetMatrix(string name) => properties.GetMatrix(Shader.PropertyToID(name));

    /// <summary>Tiling and offset of a texture property ("NAME_ST").</summary>
    public void SetTextureScale(string name, Vector2 scale)
    {
        int id = Shader.PropertyToID(name + "_ST");
        var st = TextureScaleOffset(id);
        SetVector(id, new Vector4(scale.X, scale.Y, st.Z, st.W));
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        int id = Shader.PropertyToID(name + "_ST");
        var st = TextureScaleOffset(id);
        SetVector(id, new Vector4(st.X, st.Y, offset.X, offset.Y));
    }

    private Vector4 TextureScaleOffset(int id) => properties.HasProperty(id) ? properties.GetVector(id) : new Vector4(1f, 1f, 0f, 0f);

    public void EnableKeyword(string keyword)
    {
        if (!keywords.Contains(keyword))
        {
            keywords.Add(keyword);
            Touch();
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (keywords.Remove(keyword))
        {
            Touch();
        }
    }

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    /// <summary>Copies every property, keyword and setting of <paramref name="source"/> (not its name or shader).</summary>
    public void CopyPropertiesFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        properties.CopyFrom(source.properties);
        keywords.Clear();
        keywords.AddRange(source.keywords);
        renderQueue = source.renderQueue;
        Cull = source.Cull;
        EnableInstancing = source.EnableInstancing;
        Touch();
    }

    public override string ToString() => Name;

    private void Touch() => extraVersion++;
}

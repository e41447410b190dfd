using Sorvik.Engine.Core;

namespace Sorvik.Engine.Rendering;

/// <summary>How a shader's output meets what is already on screen.</summary>
public enum BlendMode
{
    /// <summary>Writes depth and replaces the colour.</summary>
    Opaque,
    /// <summary>Alpha blending, drawn after opaque things, back to front, without writing depth.</summary>
    Transparent,
    /// <summary>Adds its colour (glows, sparks), drawn after opaque things without writing depth.</summary>
    Additive,
}

/// <summary>One value a shader reads per instance: a property and which of its four components.</summary>
public readonly record struct ShaderInstanceChannel(int PropertyId, int Component)
{
    /// <summary>Component <paramref name="component"/> (0 to 3) of the property named <paramref name="property"/>.</summary>
    public ShaderInstanceChannel(string property, int component = 0)
        : this(Shader.PropertyToID(property), Math.Clamp(component, 0, 3))
    {
    }
}

/// <summary>
/// A material property a shader's own program reads as a uniform of the same name, and what kind it is: a float,
/// a vector or colour (vec4), a matrix (mat4) or a texture (a sampler; 2D or 3D as the texture is). A material
/// without the property gives 0, a zero vector, the identity matrix or no texture.
/// </summary>
public readonly record struct ShaderMaterialValue(string Property, PropertyKind Kind)
{
    /// <summary>The property's id.</summary>
    public int Id { get; } = Shader.PropertyToID(Property);
}

/// <summary>
/// A named look that materials draw with. The window host has one lit and one unlit program (each with
/// vertex-colour and texture variants chosen per draw); a shader names which one, how it blends and whether
/// it takes part in shadows. Game code may register its own names (for example a glass or burn look) that map
/// onto these. Also owns the table of property ids.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, int> propertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> propertyNames = new();
    private static readonly Dictionary<string, Shader> byName = new(StringComparer.Ordinal);

    /// <summary>The default lit opaque shader, "Sorvik/Lit".</summary>
    public static readonly Shader Lit = new("Sorvik/Lit", lit: true, BlendMode.Opaque);
    /// <summary>Lit with alpha blending, "Sorvik/Lit Transparent".</summary>
    public static readonly Shader LitTransparent = new("Sorvik/Lit Transparent", lit: true, BlendMode.Transparent);
    /// <summary>Unlit, colour times texture times vertex colour, "Sorvik/Unlit".</summary>
    public static readonly Shader Unlit = new("Sorvik/Unlit", lit: false, BlendMode.Opaque);
    /// <summary>Unlit alpha blended, "Sorvik/Unlit Transparent".</summary>
    public static readonly Shader UnlitTransparent = new("Sorvik/Unlit Transparent", lit: false, BlendMode.Transparent);
    /// <summary>Unlit additive, "Sorvik/Additive".</summary>
    public static readonly Shader Additive = new("Sorvik/Additive", lit: false, BlendMode.Additive);
    /// <summary>
    /// An outline round what it is drawn over, "Sorvik/Outline" (see <see cref="DrawsOutline"/>): meant as an
    /// extra material after a renderer's own, drawn after every other opaque thing, casting no shadow.
    /// </summary>
    public static readonly Shader Outline = new("Sorvik/Outline", lit: false, BlendMode.Opaque, castsShadows: false) { DrawsOutline = true };

    /// <summary>
    /// Lit opaque paint that darkens, chars and glows with fire, "Sorvik/Burn", for panels of burning things. Its
    /// vertices are drawn at pivot + rotation × (vertex − pivot) + offset, so a body can be shown thrown about
    /// without moving its objects. Material values, all in world space ("_BurnOrigin" and the chassis values with
    /// a fourth component 0): "_BurnOrigin" and "_BurnRadius" (the front: charred inside it), "_BurnHeat" (0 to 1,
    /// the glow near the front), "_WreckBurn" (1: burnt out all over), "_ChassisPivot", "_ChassisOffset",
    /// "_ChassisRotation" (a quaternion x, y, z, w; all zero counts as none), "_ScorchMask" (a volume: red heat,
    /// alpha scorch), "_HasScorchMask" (1 once it is set) and "_WorldToScorchUV" (world point to volume
    /// coordinates). "_Color" and "_MainTex" are the paint. Drawn only in the window; headless nothing draws.
    /// </summary>
    public static readonly Shader Burn = new("Sorvik/Burn", lit: true, BlendMode.Opaque)
    {
        HostProgram = BurnProgram,
        MaterialValues = new ShaderMaterialValue[]
        {
            new("_BurnOrigin", PropertyKind.Vector), new("_BurnRadius", PropertyKind.Float), new("_BurnHeat", PropertyKind.Float),
            new("_WreckBurn", PropertyKind.Float), new("_ChassisPivot", PropertyKind.Vector), new("_ChassisOffset", PropertyKind.Vector),
            new("_ChassisRotation", PropertyKind.Vector), new("_ScorchMask", PropertyKind.Texture), new("_HasScorchMask", PropertyKind.Float),
            new("_WorldToScorchUV", PropertyKind.Matrix),
        },
    };

    /// <summary>The window host's name of the burn program.</summary>
    internal const string BurnProgram = "burn";

    /// <summary>
    /// Name of a program of the window host's own that draws this shader (its placement and surface functions),
    /// or null: then <see cref="VertexSource"/> and <see cref="SurfaceSource"/> say, if anything.
    /// </summary>
    internal string? HostProgram { get; init; }

    /// <summary>The material property holding an outline's width in screen pixels (<see cref="DefaultOutlineWidth"/> when unset).</summary>
    public const string OutlineWidthProperty = "_OutlineWidth";

    /// <summary>Width of an outline whose material sets no <see cref="OutlineWidthProperty"/>, in screen pixels.</summary>
    public const float DefaultOutlineWidth = 2.5f;

    static Shader()
    {
        EngineRuntime.RegisterReset(ResetState);
        ResetState();
    }

    /// <summary>Makes a shader description; call <see cref="Register"/> to make <see cref="Find"/> know it.</summary>
    public Shader(string name, bool lit, BlendMode blend, bool castsShadows = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        IsLit = lit;
        Blend = blend;
        CastsShadows = castsShadows && blend == BlendMode.Opaque;
    }

    /// <summary>The shader's name, as <see cref="Find"/> takes it.</summary>
    public string Name { get; }

    /// <summary>True when lit by the sun and ambient light; false for flat colour.</summary>
    public bool IsLit { get; }

    /// <summary>How the output is blended.</summary>
    public BlendMode Blend { get; }

    /// <summary>True when materials of this shader draw into the sun's shadow map (opaque shaders only).</summary>
    public bool CastsShadows { get; }

    /// <summary>
    /// Up to eight float values this shader reads per instance, in order: the first four travel in the instance's
    /// colour slot, the next four in its emission slot, taken from a renderer's overrides (else the material).
    /// Renderers that differ only in these values share one instanced batch. Empty (the default) keeps the
    /// colour and emission meaning of the built-in shaders. Set before the shader is drawn.
    /// </summary>
    public ShaderInstanceChannel[] InstanceChannels
    {
        get => instanceChannels;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length > 8)
            {
                throw new ArgumentException($"Shader '{Name}' takes at most 8 per-instance values; {value.Length} given.", nameof(value));
            }
            instanceChannels = (ShaderInstanceChannel[])value.Clone();
        }
    }

    private ShaderInstanceChannel[] instanceChannels = Array.Empty<ShaderInstanceChannel>();

    /// <summary>
    /// Property ids the program works out per instance on its own (a world scale from the instance matrix):
    /// renderer overrides of them are kept but do not give a renderer a batch of its own. Empty by default.
    /// </summary>
    public int[] DerivedPerInstance
    {
        get => derivedPerInstance;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            derivedPerInstance = new int[value.Length];
            for (int i = 0; i < value.Length; i++)
            {
                derivedPerInstance[i] = ShaderIds.Canonical(value[i]);
            }
        }
    }

    private int[] derivedPerInstance = Array.Empty<int>();

    /// <summary>
    /// GLSL of a surface function the window host compiles into its own program for this shader, or null (the
    /// default) for the built-in look. The function is
    /// <c>vec4 surface(vec4 albedo, vec4 inst0, vec4 inst1, vec3 objectPos, vec3 objectScale, vec3 world, vec3 normal, vec2 uv, out vec3 emission)</c>:
    /// albedo is the mesh's vertex colour times the material's texture, inst0 and inst1 the per-instance values
    /// of <see cref="InstanceChannels"/>; it gives the colour to light (display values) with its alpha, and the
    /// emitted colour added after lighting. Headless nothing compiles it.
    /// </summary>
    public string? SurfaceSource { get; set; }

    /// <summary>
    /// GLSL of a placement function the window host compiles into its vertex stage for this shader, or null (the
    /// default): <c>void placeVertex(inout vec3 world, inout vec3 normal)</c> moves each vertex (and turns its
    /// normal) after the instance matrix, in the colour and the shadow pass alike. The surface function then sees
    /// the moved point as <c>world</c>; the point before moving is <c>vRestWorld</c>.
    /// </summary>
    public string? VertexSource { get; set; }

    /// <summary>
    /// Material properties this shader's own program reads as uniforms of the same name, set per draw from the
    /// renderer's overrides, else the material. Empty by default. The program's GLSL declares them itself.
    /// </summary>
    public ShaderMaterialValue[] MaterialValues
    {
        get => materialValues;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            materialValues = (ShaderMaterialValue[])value.Clone();
        }
    }

    private ShaderMaterialValue[] materialValues = Array.Empty<ShaderMaterialValue>();

    /// <summary>
    /// True to draw a little in front of surfaces at the same depth (a layer over a mesh already drawn). Default false.
    /// </summary>
    public bool DepthOffset { get; set; }

    /// <summary>
    /// True for an outline shader: the window host draws the mesh's back faces, each vertex pushed out along its
    /// (smoothed) normal by the material's <see cref="OutlineWidthProperty"/> in screen pixels, in the material's
    /// flat colour, depth tested, so what shows is a rim round the silhouette. Lit, texture and surface settings
    /// are not used. Default false.
    /// </summary>
    public bool DrawsOutline { get; init; }

    /// <summary>
    /// Default draw order: 2000 opaque, 2450 outlines (after the opaque things they frame), 3000 transparent and
    /// additive. Materials may override.
    /// </summary>
    public int RenderQueue => Blend != BlendMode.Opaque ? 3000 : DrawsOutline ? 2450 : 2000;

    /// <summary>Always true: every shader has a program in the window host and draws nothing headless.</summary>
    public bool IsSupported => true;

    /// <summary>The shader registered under <paramref name="name"/>, or null.</summary>
    public static Shader? Find(string name) => byName.TryGetValue(name, out var s) ? s : null;

    /// <summary>Makes <paramref name="shader"/> findable by its name (replacing an earlier one of that name).</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        byName[shader.Name] = shader;
    }

    /// <summary>
    /// The id of a property name ("_Color", "_MainTex"), the same for the whole process, so hot code can look a
    /// property up by number. Ids survive <see cref="EngineRuntime.Reset"/> so cached ids stay valid.
    /// </summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (propertyIds)
        {
            if (!propertyIds.TryGetValue(name, out int id))
            {
                id = propertyNames.Count;
                propertyNames.Add(name);
                propertyIds.Add(name, id);
            }
            return id;
        }
    }

    /// <summary>The name of a property id, or null for an id never handed out.</summary>
    public static string? PropertyName(int id)
    {
        lock (propertyIds)
        {
            return (uint)id < (uint)propertyNames.Count ? propertyNames[id] : null;
        }
    }

    public override string ToString() => Name;

    private static void ResetState()
    {
        byName.Clear();
        Register(Lit);
        Register(LitTransparent);
        Register(Unlit);
        Register(UnlitTransparent);
        Register(Additive);
        Register(Outline);
        Register(Burn);
    }
}

using Sorvik.Engine.Core;
using EngineColor = Sorvik.Engine.Core.Color;
using Rect = Sorvik.Engine.UI.Rect;

namespace Sorvik.Engine.Rendering;

/// <summary>Extra textures a camera makes while it draws, for effects and shaders to read.</summary>
[Flags]
public enum DepthTextureMode
{
    /// <summary>None (the default).</summary>
    None = 0,
    /// <summary>The scene's depth.</summary>
    Depth = 1,
    /// <summary>Depth and view-space normals.</summary>
    DepthNormals = 2,
    /// <summary>Per-pixel screen motion since the last frame.</summary>
    MotionVectors = 4,
}

/// <summary>An effect on a camera that reads its depth texture (see <see cref="Camera.AddDepthTextureUser"/>).</summary>
public interface IDepthTextureUser
{
    /// <summary>The depth-texture modes the effect needs now.</summary>
    DepthTextureMode DepthNeeds { get; }
}

/// <summary>What a camera clears before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>The sky backdrop of <see cref="RenderSettings"/> (the default).</summary>
    Skybox,
    /// <summary>A flat <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Only depth: draws over what earlier cameras drew.</summary>
    Depth,
    /// <summary>Nothing.</summary>
    Nothing,
}

/// <summary>
/// A camera at its transform, looking along the transform's forward (+Z) with +X to the right of the picture and
/// +Y up. Perspective or orthographic, with a viewport rectangle on the screen or a target texture. Screen
/// points are pixels from the bottom-left corner (as the mouse position is given); viewport points are 0–1
/// over the camera's rectangle. The maths works headless. The window host draws every enabled camera in
/// <see cref="Depth"/> order, each firing <see cref="BeforeRender"/> first and drawing its command lists last.
/// </summary>
public sealed partial class Camera : Component
{
    private static readonly List<Camera> enabled = new();
    private static readonly List<Camera> sorted = new();
    private static bool sortDirty;

    private readonly List<CommandList> commandLists = new();
    private float depth;

    static Camera()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>Vertical field of view in degrees (perspective). Default 60; kept within 0.01–179.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 179f) : 60f;
    }

    private float fieldOfView = 60f;

    /// <summary>Near plane in metres. Default 0.1.</summary>
    public float NearClip { get; set; } = 0.1f;

    /// <summary>Far plane in metres. Default 1000.</summary>
    public float FarClip { get; set; } = 1000f;

    /// <summary>True for an orthographic projection. Default false.</summary>
    public bool Orthographic { get; set; }

    /// <summary>Half the view height in metres when orthographic. Default 5.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Part of the screen (or target texture) drawn into, 0–1 from the bottom left. Default the whole of it.</summary>
    public Rect Rect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>Texture drawn into instead of the screen; null (the default) draws to the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Order of drawing: lower first. Default 0; equal depths draw in enable order.</summary>
    public float Depth
    {
        get => depth;
        set { depth = value; sortDirty = true; }
    }

    /// <summary>What is cleared before drawing. Default the sky.</summary>
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    /// <summary>Clear colour for <see cref="CameraClearFlags.SolidColor"/>.</summary>
    public EngineColor BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Layers this camera draws, a bit per layer. Default all.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Whether <see cref="CullingMask"/> holds <paramref name="layer"/> (0 to 31; any other number: false).</summary>
    public bool DrawsLayer(int layer) => (uint)layer < 32u && (CullingMask & (1 << layer)) != 0;

    /// <summary>Width over height of the picture; 0 (the default) follows the pixel rectangle.</summary>
    public float AspectOverride { get; set; }

    /// <summary>Draws fog for this camera. Default true.</summary>
    public bool FogEnabled { get; set; } = true;

    /// <summary>
    /// Textures this camera makes while it draws (effects add their own needs to these). The window host makes
    /// the depth texture only while this or an effect asks for it.
    /// </summary>
    public DepthTextureMode DepthTextureMode { get; set; }

    /// <summary>May draw into a high-dynamic-range target when effects need one. Default true.</summary>
    public bool AllowHdr { get; set; } = true;

    /// <summary>May draw with multisampling. Default true.</summary>
    public bool AllowMsaa { get; set; } = true;

    private readonly List<IDepthTextureUser> depthUsers = new();

    /// <summary>
    /// Depth-texture modes in force for the next draw: <see cref="DepthTextureMode"/> and the needs of the enabled
    /// effects on this camera (a post-processing layer's effects, a cavity effect).
    /// </summary>
    public DepthTextureMode EffectiveDepthTextureMode
    {
        get
        {
            var mode = DepthTextureMode;
            for (int i = 0; i < depthUsers.Count; i++)
            {
                mode |= depthUsers[i].DepthNeeds;
            }
            return mode;
        }
    }

    /// <summary>Counts <paramref name="user"/>'s depth needs in <see cref="EffectiveDepthTextureMode"/> (an effect enabling on this camera).</summary>
    public void AddDepthTextureUser(IDepthTextureUser user)
    {
        ArgumentNullException.ThrowIfNull(user);
        if (!depthUsers.Contains(user))
        {
            depthUsers.Add(user);
        }
    }

    /// <summary>Stops counting <paramref name="user"/>'s depth needs.</summary>
    public void RemoveDepthTextureUser(IDepthTextureUser user) => depthUsers.Remove(user);

    /// <summary>Draws the sun's shadows for this camera. Default true.</summary>
    public bool ShadowsEnabled { get; set; } = true;

    /// <summary>Raised just before this camera draws (window only), after its matrices are final for the frame.</summary>
    public event Action<Camera>? BeforeRender;

    /// <summary>Raised just after this camera has drawn (window only), before the next camera begins.</summary>
    public event Action<Camera>? AfterRender;

    /// <summary>Raised just before any camera draws (window only).</summary>
    public static event Action<Camera>? BeforeAnyRender;

    /// <summary>
    /// The camera the game has made current (set by its camera registry); while it is enabled it is <see cref="Main"/>.
    /// Default null. Reset with the engine.
    /// </summary>
    public static Camera? PreferredMain { get; set; }

    /// <summary>
    /// The main camera: <see cref="PreferredMain"/> while it is enabled, else the most recently enabled camera that
    /// draws to the screen (one drawing into a texture, such as a menu's preview, is never the main camera), or null.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            if (PreferredMain is { IsActiveAndEnabled: true } preferred)
            {
                return preferred;
            }
            for (int i = enabled.Count - 1; i >= 0; i--)
            {
                if (enabled[i].TargetTexture is null)
                {
                    return enabled[i];
                }
            }
            return null;
        }
    }

    /// <summary>The camera being drawn now (inside <see cref="BeforeRender"/> and the draw), else null.</summary>
    public static Camera? Current { get; private set; }

    /// <summary>Enabled cameras in drawing order (depth, then enable order).</summary>
    public static IReadOnlyList<Camera> AllCameras
    {
        get
        {
            if (sortDirty)
            {
                sorted.Clear();
                sorted.AddRange(enabled);
                // Stable by enable order for equal depths.
                for (int i = 1; i < sorted.Count; i++)
                {
                    var c = sorted[i];
                    int j = i - 1;
                    while (j >= 0 && sorted[j].depth > c.depth)
                    {
                        sorted[j + 1] = sorted[j];
                        j--;
                    }
                    sorted[j + 1] = c;
                }
                sortDirty = false;
            }
            return sorted;
        }
    }

    /// <summary>Command lists drawn after everything else this camera draws, in the order added.</summary>
    public IReadOnlyList<CommandList> CommandLists => commandLists;

    /// <summary>Adds a command list drawn after everything else (kept until removed; add it once).</summary>
    public void AddCommandList(CommandList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (!commandLists.Contains(list))
        {
            commandLists.Add(list);
        }
    }

    /// <summary>Removes a command list; false when it was not added.</summary>
    public bool RemoveCommandList(CommandList list) => commandLists.Remove(list);

    /// <summary>Removes every command list.</summary>
    public void RemoveAllCommandLists() => commandLists.Clear();

    /// <summary>Marks this camera current and raises the before-render callbacks. Called by the window host.</summary>
    internal void BeginRender()
    {
        Current = this;
        BeforeAnyRender?.Invoke(this);
        BeforeRender?.Invoke(this);
    }

    /// <summary>Clears <see cref="Current"/> after drawing and raises the camera's after-render callbacks. Called by the window host.</summary>
    internal static void EndRender()
    {
        var drawn = Current;
        Current = null;
        drawn?.AfterRender?.Invoke(drawn);
    }

    protected override void OnEnable()
    {
        enabled.Remove(this);
        enabled.Add(this);
        sortDirty = true;
    }

    protected override void OnDisable()
    {
        enabled.Remove(this);
        sortDirty = true;
    }

    private static void ResetState()
    {
        enabled.Clear();
        sorted.Clear();
        sortDirty = false;
        PreferredMain = null;
        BeforeAnyRender = null;
        Current = null;
    }
}

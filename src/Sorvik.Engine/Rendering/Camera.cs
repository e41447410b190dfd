using Sorvik.Engine.Core;

namespace Sorvik.Engine.Rendering;

/// <summary>
/// A perspective camera at its transform, looking along the transform's forward (+Z). The most recently
/// enabled camera is <see cref="Main"/>, the one the window host draws.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> enabled = new();

    static Camera()
    {
        EngineRuntime.RegisterReset(enabled.Clear);
    }

    /// <summary>Vertical field of view in degrees. Default 60.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Near plane in metres. Default 0.1.</summary>
    public float NearClip { get; set; } = 0.1f;

    /// <summary>Far plane in metres. Default 1000.</summary>
    public float FarClip { get; set; } = 1000f;

    /// <summary>The camera that renders: the most recently enabled one, or null.</summary>
    public static Camera? Main => enabled.Count > 0 ? enabled[^1] : null;

    protected override void OnEnable()
    {
        enabled.Remove(this);
        enabled.Add(this);
    }

    protected override void OnDisable() => enabled.Remove(this);
}

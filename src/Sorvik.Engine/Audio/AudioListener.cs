using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Audio;

/// <summary>
/// The ears every positional source is heard through: the main camera's pose unless a transform is given,
/// and a master volume over everything. Main thread only.
/// </summary>
public static class AudioListener
{
    private static float volume = 1f;

    static AudioListener()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>Master volume of everything heard, 0 (silent) to 1. Default 1; values that are not finite count as 0.</summary>
    public static float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>A transform to listen from instead of the main camera; null (default) follows the main camera.</summary>
    public static Transform? Override { get; set; }

    /// <summary>World position of the listener as of the last audio update.</summary>
    public static Vector3 Position { get; private set; }

    /// <summary>World direction of the listener's right ear as of the last audio update.</summary>
    public static Vector3 Right { get; private set; } = Vector3.UnitX;

    /// <summary>True when the last audio update found a camera or override to listen from.</summary>
    public static bool HasPose { get; private set; }

    internal static void UpdatePose()
    {
        var t = Override;
        if (t is null || !t.SceneObject)
        {
            var cam = Rendering.Camera.Main;
            t = cam is null ? null : cam.Transform;
        }
        if (t is null)
        {
            HasPose = false;
            return;
        }
        Position = t.Position;
        var right = t.Right;
        Right = right.LengthSquared() > 1e-12f ? Vector3.Normalize(right) : Vector3.UnitX;
        HasPose = true;
    }

    private static void ResetState()
    {
        volume = 1f;
        Override = null;
        Position = Vector3.Zero;
        Right = Vector3.UnitX;
        HasPose = false;
    }
}

using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Player;

/// <summary>
/// Tilts an authored sensor up and down: every frame outside the editor the sweep phase advances by real time ×
/// <see cref="speed"/> and wraps from 1 to 0, and the follower's extra x turn runs from the low limit to the high
/// one. It lives beside <see cref="FollowForward"/>, which it drives.
/// </summary>
public sealed class SensorVerticalScan : Component
{
    /// <summary>The sensor's forward follower whose offset is swept; the sweep does nothing without one.</summary>
    public FollowForward? ff;

    /// <summary>The low (x) and high (y) tilt in degrees.</summary>
    public Vector2 limits;

    /// <summary>Sweeps per second. Default 1.</summary>
    public float speed = 1f;

    /// <summary>Sweep phase 0 to 1. Starts at 0.5.</summary>
    public float amount = 0.5f;

    protected override void Start()
    {
        if (!ff)
        {
            Log.Warning($"Sensor sweep on '{SceneObject.Name}' has no forward follower; it holds still.");
        }
    }

    protected override void Update()
    {
        if (GameState.isEditing || !ff)
        {
            return;
        }
        amount += Time.UnscaledDeltaTime * speed;
        if (amount > 1f)
        {
            amount = 0f;
        }
        ff!.special_offset.X = limits.X + (limits.Y - limits.X) * MathF.Max(amount, 0f);
    }
}

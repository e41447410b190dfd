using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Player;

/// <summary>Spins a transform and an interface element about their own y axes, on game time.</summary>
public sealed class Rotate : Component
{
    /// <summary>An interface element's transform to spin, or null.</summary>
    public UIRect? rt;

    /// <summary>A transform to spin, or null.</summary>
    public Transform? t;

    /// <summary>Degrees per second of game time. Default 1.</summary>
    public float speed = 1f;

    protected override void Update()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, speed * Time.DeltaTime * (MathF.PI / 180f));
        if (t)
        {
            t!.LocalRotation = t.LocalRotation * turn;
        }
        if (rt)
        {
            var rect = rt!.Transform;
            rect.LocalRotation = rect.LocalRotation * turn;
        }
    }
}

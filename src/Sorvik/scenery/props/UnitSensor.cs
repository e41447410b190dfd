using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery.Props;

/// <summary>
/// What stands in a sensor box of units and soldiers: their bodies are hit volumes outside the physics world, so no
/// trigger reports them, and a sensor that must see people looks for them itself each physics step. Main thread only.
/// </summary>
internal static class UnitSensor
{
    /// <summary>Most colliders one look reports.</summary>
    public const int Capacity = 64;

    /// <summary>
    /// The solid colliders of units and of the player's soldier overlapping <paramref name="box"/> at its world
    /// pose, into <paramref name="into"/>; returns how many.
    /// </summary>
    public static int Look(BoxCollider box, Collider[] into)
    {
        var t = box.Transform;
        var scale = t.LossyScale;
        var half = 0.5f * new Vector3(MathF.Abs(box.Size.X * scale.X), MathF.Abs(box.Size.Y * scale.Y), MathF.Abs(box.Size.Z * scale.Z));
        var centre = t.TransformPoint(box.Center);
        int mask = 0;
        foreach (int layer in (ReadOnlySpan<int>)[PhysicsSettings.AiLayer, PhysicsSettings.PlayerLayer])
        {
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }
        return mask == 0 ? 0 : Physics.OverlapBoxNonAlloc(centre, half, into, t.Rotation, mask, QueryTriggerInteraction.Ignore);
    }
}

using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Player;

/// <summary>Keeps its object at a target's position every frame, plus a fixed world offset when one is set.</summary>
public sealed class followPosition : Component
{
    /// <summary>The transform followed; nothing happens without one.</summary>
    public Transform? target;

    /// <summary>World offset added to the target's position. Default zero.</summary>
    public Vector3 offset;

    /// <summary>Whether the offset is used; decided at start (a non-zero offset is used).</summary>
    public bool useOffset;

    protected override void Start()
    {
        useOffset = offset.LengthSquared() >= 1e-10f;
    }

    protected override void Update()
    {
        if (!target)
        {
            return;
        }
        Transform.Position = useOffset ? target!.Position + offset : target!.Position;
    }
}

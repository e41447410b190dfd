using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>A smoke trail a moving object drags behind it.</summary>
public sealed class SmokeTrail : Component
{
    public string trailName = "rocket_smoke";
    public Vector3 localOffset = new(0f, 0f, -0.4f);
}

using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Player;

/// <summary>The player camera's screen-centre aim point: what the player's shots and melee facing aim at.</summary>
// Pending: the aim point and the closest ray.
public sealed class ScreenCenter : Component
{
    /// <summary>The live aim point, or none.</summary>
    public static ScreenCenter? instance;

    /// <summary>Whether the player camera is in first person.</summary>
    public static bool getFPS() => TPSController.getStaticIsFPS();

    /// <summary>The point a shot from <paramref name="barrelExit"/> should aim at.</summary>
    public Vector3 closestRaycast(Vector3 barrelExit) => Transform.Position;
}

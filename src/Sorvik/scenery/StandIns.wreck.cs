using System.Numerics;
using System.Runtime.CompilerServices;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

// Least forms of the classes the wreck uses before their own work lands; each says what completes it.

namespace Sorvik.Scenery.Props
{
    /// <summary>Least form of the swap prop (the damage props work completes it).</summary>
    public sealed class DamageSwap : TakeDamage
    {
    }

    /// <summary>Least form of the multi-swap prop.</summary>
    public sealed class DamageSwapMulti : TakeDamage
    {
    }

    /// <summary>Least form of the prop that comes loose.</summary>
    public sealed class DamageAddPhysics : TakeDamage
    {
    }

    /// <summary>Least form of the switched prop.</summary>
    public sealed class DamageEnableDisable : TakeDamage
    {
    }

    /// <summary>Least form of the piano.</summary>
    public sealed class DamagePianoSound : TakeDamage
    {
    }
}

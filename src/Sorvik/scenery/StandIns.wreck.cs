using System.Numerics;
using System.Runtime.CompilerServices;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

// Least forms of the classes the wreck uses before their own work lands; each says what completes it.

namespace Sorvik.Scenery.Props
{
    /// <summary>Least form of the piano.</summary>
    public sealed class DamagePianoSound : TakeDamage
    {
    }
}

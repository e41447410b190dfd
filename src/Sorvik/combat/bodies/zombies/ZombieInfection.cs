using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Combat.Bodies.Zombies;

/// <summary>
/// A unit's zombie infection, on the victim's visual root, from the bite through the corpse to the rise.
/// Least form: no unit is infected yet, so there is no infection to end.
/// </summary>
public sealed partial class ZombieInfection : TakeDamage
{
    /// <summary>The six states of an infection; those below <see cref="Cancelled"/> are pending.</summary>
    public enum InfectionState
    {
        Living = 0,
        Corpse = 1,
        Ready = 2,
        Rising = 3,
        Cancelled = 4,
        Reanimated = 5,
    }

    /// <summary>Ends for good the infection of <paramref name="transform"/>'s hierarchy because it burned: nothing is infected yet.</summary>
    public static void CancelForFire(Transform? transform)
    {
    }

    /// <summary>Ends for good the infection bound to a body piece because the body was cut: nothing is infected yet.</summary>
    public static void CancelForDismemberment(Dismember? piece)
    {
    }
}

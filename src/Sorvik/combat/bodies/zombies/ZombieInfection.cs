using Sorvik.Engine.Core;

namespace Sorvik.Combat.Bodies.Zombies;

/// <summary>
/// A unit's zombie infection. Least form: no unit is infected yet (zombies: infection, mass reanimation, staged
/// rise), so there is no infection to end.
/// </summary>
public sealed class ZombieInfection : Component
{
    /// <summary>Ends for good the infection of <paramref name="transform"/>'s hierarchy because it burned: nothing is infected yet.</summary>
    public static void CancelForFire(Transform? transform)
    {
    }

    /// <summary>Ends for good the infection bound to a body piece because the body was cut: nothing is infected yet.</summary>
    public static void CancelForDismemberment(Dismember? piece)
    {
    }
}

using Sorvik.Engine.Core;

namespace Sorvik.Ai;

// What the unit's AI learns from the damage it takes.
public sealed partial class AI
{
    /// <summary>Whoever dealt the lethal hit, or none.</summary>
    public Transform? lethalDamageSource;

    /// <summary>Remembers who dealt the lethal hit; a hostile one also as the confirmed damage source the death alert reads.</summary>
    public void RecordLethalDamageSource(Transform? damager)
    {
        lethalDamageSource = damager;
        if (!died)
        {
            RecordConfirmedDamageSource(damager);
        }
    }
}

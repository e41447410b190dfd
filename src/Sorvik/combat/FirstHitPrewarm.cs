using Sorvik.Combat.Bodies;
using Sorvik.Weapons.Ballistics;

namespace Sorvik.Combat;

/// <summary>
/// Makes ahead, in the ragdoll pool's first fill frame after Play, what a battle's first hits and deaths would
/// otherwise make in their own frame:
/// <list type="bullet">
/// <item>the static set-up of the bullet (its forward-ray hit buffer, about 8 KB) and of dismemberment (the shared
/// spare requests, about 4 KB), and room in the query bridge's shared buffer for a bullet's forward ray (it grows to
/// the longest caller's length);</item>
/// <item>a few emptied request lists, death and damage payloads and damage receiver lists;</item>
/// <item>the death hand-over's pose for each rig size (about 2 KB for a rifleman), its collider list and room for
/// a frame of deaths' destroy requests;</item>
/// <item>each table sound's object name, level caches and roll-off curve, and the identifiers of every death
/// vocal the death sound table can pick.</item>
/// </list>
/// None of it is in the Play press. Main thread; changes no result.
/// </summary>
public static class FirstHitPrewarm
{
    /// <summary>Request lists made ahead: the deaths of one frame whose queues wait at once.</summary>
    public const int RequestListsAhead = 16;

    /// <summary>Death payloads made ahead: a death and the deaths handed over inside it.</summary>
    public const int DeathPayloadsAhead = 4;

    /// <summary>Damage payloads of each form and damage receiver lists made ahead: a hit and those it sets off.</summary>
    public const int DamageDispatchesAhead = 4;

    /// <summary>Makes it all now; what was made before stays.</summary>
    public static void Run()
    {
        Projectile.MakeAhead();
        Dismember.MakeRequestListsAhead(RequestListsAhead); // runs dismemberment's static set-up too
        DeathPayload.MakeAhead(DeathPayloadsAhead);
        DamagePayload.MakeAhead(DamageDispatchesAhead);
        Notifier.MakeReceiverListsAhead(DamageDispatchesAhead);
        Sorvik.Ai.AI.MakeDeathWorkAhead(RequestListsAhead);
        Sorvik.Audio.Sound.MakeTableAhead();
        DeathSound.MakeIdentifiersAhead();
    }
}

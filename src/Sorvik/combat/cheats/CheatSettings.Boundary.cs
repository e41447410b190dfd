using Sorvik.Engine.Physics;

namespace Sorvik.Combat.Cheats;

// The four boundary cheats (titan, toy army, big head, moon gravity) change the size of bodies and the pull on
// them, so a change made while paused waits as a request and is committed when time runs again, before the
// first resumed physics step.
public static partial class CheatSettings
{
    /// <summary>
    /// True while at least one boundary request differs from its applied flag; the time controller commits them on
    /// the next running frame or at the resume. False at start. Public for the time controller's own tests.
    /// </summary>
    public static bool pendingBoundarySettings;

    /// <summary>Whether boundary requests wait to be committed.</summary>
    public static bool HasPendingBoundarySettings => pendingBoundarySettings;

    /// <summary>
    /// Copies the four boundary requests into the applied flags and refreshes what they change: battle scale,
    /// gravity and toy pitch (<see cref="BattleScaleCheats.ApplySettingChanges"/>), then big heads. With
    /// <paramref name="syncPhysics"/> a size change is pushed to the physics engine at once (a gravity change
    /// alone needs no push). Nothing happens when no request differs.
    /// </summary>
    public static void CommitBoundarySettings(bool syncPhysics)
    {
        bool titanChanged = requested[titanIndex] != enabled[titanIndex];
        bool toyChanged = requested[toyArmyIndex] != enabled[toyArmyIndex];
        bool bigHeadChanged = requested[bigHeadIndex] != enabled[bigHeadIndex];
        bool moonChanged = requested[moonGravityIndex] != enabled[moonGravityIndex];
        pendingBoundarySettings = false;
        if (!titanChanged && !toyChanged && !bigHeadChanged && !moonChanged)
        {
            return;
        }
        enabled[titanIndex] = requested[titanIndex];
        enabled[toyArmyIndex] = requested[toyArmyIndex];
        enabled[bigHeadIndex] = requested[bigHeadIndex];
        enabled[moonGravityIndex] = requested[moonGravityIndex];
        bool scaleChanged = titanChanged || toyChanged;
        BattleScaleCheats.ApplySettingChanges(scaleChanged, moonChanged, toyChanged);
        if (bigHeadChanged)
        {
            BigHeadCheats.ApplySettingChange();
        }
        if (syncPhysics && (scaleChanged || bigHeadChanged))
        {
            Physics.SyncTransforms();
        }
    }
}

using Sorvik.Combat;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Ai;

/// <summary>The units' and cheats' answers to the sound service about a sound's emitter.</summary>
internal sealed class ToyAiSoundAnswers : IToyAiSoundSources
{
    public bool ToyArmyEnabled => CheatSettings.ToyArmyModeEnabled;

    public bool IsControlledPlayer(Transform source) => CheatSettings.IsControlledPlayer(source);

    // A held weapon, a weapon controller or a body counts when a unit AI drives it, a corpse when it is not the
    // player's; anything else counts when a unit AI lies on it or above it.
    public bool HasAiSoundOwnership(Transform source)
    {
        if (source is null || !source)
        {
            return false;
        }
        var o = source.SceneObject;
        if (o.GetComponentInParent<Weapon>(true) is { wc: { } holder } && holder && holder.ai != null)
        {
            return true;
        }
        if (o.GetComponentInParent<WeaponController>(true) is { } controller && controller.ai != null)
        {
            return true;
        }
        if (o.GetComponentInParent<Health>(true) is { } health && health.ai != null)
        {
            return true;
        }
        if (BattleScaleEffects.HasUnitCorpseStateInOrAbove(source))
        {
            return true;
        }
        return o.GetComponentInParent<AI>(true) is not null;
    }
}

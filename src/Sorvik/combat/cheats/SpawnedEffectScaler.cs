using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Combat.Cheats;

/// <summary>Scales effects spawned below the cheats to the battle scale of what carries them (the world effect scale when nothing does).</summary>
internal sealed class SpawnedEffectScaler : ISpawnedEffectScaler
{
    public void ApplyToSpawnedEffect(SceneObject effect) => BattleScaleCheats.ApplyToSpawnedEffect(effect);
}

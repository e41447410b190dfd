using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Combat.Cheats;

/// <summary>Scales effects spawned below the cheats by the battle's world effect scale.</summary>
internal sealed class SpawnedEffectScaler : ISpawnedEffectScaler
{
    public void ApplyToSpawnedEffect(SceneObject effect) => BattleScaleCheats.ApplyToSpawnedEffect(effect, BattleScaleCheats.WorldEffectScale);
}

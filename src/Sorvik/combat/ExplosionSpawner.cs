using System.Numerics;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Combat;

/// <summary>
/// The one place explosions are made: a start-up singleton ("StartupSettings/ExplosionSpawner") holding the
/// explosion template, the burn-mark decals left under every blast and the blast sounds. Its static spawn
/// operations (the artillery tool, fuel packs, burning scenery, hit effects that explode) instantiate the template,
/// size it to the battle's effect scale and set off its <see cref="Explosion"/>. The attribution contexts they
/// accept are not used. Main thread only.
/// </summary>
public sealed class ExplosionSpawner : Component
{
    /// <summary>Depth (m) of the burn mark under a blast.</summary>
    public const float BurnDecalDepth = 0.2f;

    /// <summary>Smallest effect scale a blast is sized to; a snapshot at or below 0 is raised to it.</summary>
    public const float MinEffectScale = 0.0001f;

    /// <summary>Burn-mark decals left under every explosion.</summary>
    public DecalCollection? burnDecal;

    /// <summary>The explosion template; it carries the <see cref="Explosion"/> component.</summary>
    public ObjectTemplate? explosion_template;

    /// <summary>Sound identifiers: a blast plays one at random, and the first gives its hearing range for the AI.</summary>
    public List<string> explosionSounds = new();

    private static bool warnedMissing;

    static ExplosionSpawner()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            instance = null;
            warnedMissing = false;
        });
    }

    /// <summary>The one spawner, or none before start-up made it.</summary>
    public static ExplosionSpawner? instance { get; private set; }

    protected override void OnEnable()
    {
        if (instance is null || !instance)
        {
            instance = this;
        }
        else if (!ReferenceEquals(instance, this))
        {
            Destroy(SceneObject);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>Spawns an explosion at the battle's current effect scale.</summary>
    /// <returns>The explosion object, or none when there is no spawner or template.</returns>
    public static SceneObject? Spawn(Vector3 pos, Vector3 normal, Quaternion rot, float scale, Transform? owner) =>
        SpawnInternal(pos, normal, rot, scale, owner, null);

    /// <inheritdoc cref="Spawn(Vector3, Vector3, Quaternion, float, Transform?)"/>
    public static SceneObject? Spawn(Vector3 pos, Vector3 normal, Quaternion rot, float scale, Transform? owner, SorvikActionContext actionContext) =>
        SpawnInternal(pos, normal, rot, scale, owner, null);

    /// <inheritdoc cref="Spawn(Vector3, Vector3, Quaternion, float, Transform?)"/>
    public static SceneObject? SpawnWithOptionalAttribution(Vector3 pos, Vector3 normal, Quaternion rot, float scale, Transform? owner, SorvikActionContext? actionContext) =>
        SpawnInternal(pos, normal, rot, scale, owner, null);

    /// <summary>
    /// Spawns an explosion at the effect scale <paramref name="battleScaleSnapshot"/> captured by the caller
    /// (raised to at least <see cref="MinEffectScale"/>), whatever the battle's scale is now.
    /// </summary>
    /// <returns>The explosion object, or none when there is no spawner or template.</returns>
    public static SceneObject? SpawnWithScaleSnapshot(Vector3 pos, Vector3 normal, Quaternion rot, float scale, Transform? owner, float battleScaleSnapshot) =>
        SpawnInternal(pos, normal, rot, scale, owner, battleScaleSnapshot);

    /// <inheritdoc cref="SpawnWithScaleSnapshot(Vector3, Vector3, Quaternion, float, Transform?, float)"/>
    public static SceneObject? SpawnWithScaleSnapshot(Vector3 pos, Vector3 normal, Quaternion rot, float scale, Transform? owner, float battleScaleSnapshot,
        SorvikActionContext actionContext) =>
        SpawnInternal(pos, normal, rot, scale, owner, battleScaleSnapshot);

    /// <inheritdoc cref="SpawnWithScaleSnapshot(Vector3, Vector3, Quaternion, float, Transform?, float)"/>
    public static SceneObject? SpawnWithOptionalAttributionAndScaleSnapshot(Vector3 pos, Vector3 normal, Quaternion rot, float scale, Transform? owner,
        float battleScaleSnapshot, SorvikActionContext? actionContext) =>
        SpawnInternal(pos, normal, rot, scale, owner, battleScaleSnapshot);

    /// <summary>The battle scale an effect was spawned at: its world scale's largest axis (1 for none).</summary>
    public static float GetSpawnedEffectWorldScale(Transform? effect)
    {
        if (effect is null || !effect)
        {
            return 1f;
        }
        var s = effect.LossyScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }

    private static SceneObject? SpawnInternal(Vector3 pos, Vector3 normal, Quaternion rot, float scale, Transform? owner, float? snapshot)
    {
        var spawner = instance;
        if (spawner is null || !spawner || spawner.explosion_template is not { } template)
        {
            if (!warnedMissing)
            {
                warnedMissing = true;
                Log.Warning("An explosion was asked for, but there is no explosion spawner with a template: it does not go off.");
            }
            return null;
        }
        float effectScale = snapshot is { } s ? MathF.Max(s, MinEffectScale) : MathF.Max(BattleScaleCheats.WorldEffectScale, MinEffectScale);
        var o = SceneObject.Instantiate(template, pos, rot);
        // A fresh copy is at its authored scale: the effect scale multiplies it.
        o.Transform.LocalScale *= effectScale;
        var explosion = o.GetComponent<Explosion>();
        if (explosion is null)
        {
            return o;
        }
        float blastScale = scale * effectScale;
        explosion.Explode(blastScale, owner);
        // Screen-space light rays from the blast's lights wait for the lighting work.
        DecalPool.SpawnDecalManual(new Vector3(2f * blastScale, 2f * blastScale, BurnDecalDepth), pos, normal, spawner.burnDecal, null, allowENV: true);
        return o;
    }
}

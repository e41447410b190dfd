using System.Numerics;
using Sorvik.Audio;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Scenery;

public sealed partial class SceneryDebris
{
    private const string LifetimeStepName = "Scenery debris lifetimes";

    // Transient pieces and the game time each goes at, in step; walked once a frame while any is listed.
    private static readonly List<SceneObject> expiring = new(16);
    private static readonly List<float> expiresAt = new(16);

    private static readonly string[] woodBreakSounds =
    [
        "wood_break_1", "wood_break_2", "wood_break_3", "wood_break_4", "wood_break_5",
        "wood_break_6", "wood_break_7", "wood_break_8", "wood_break_9", "wood_break_10",
    ];

    /// <summary>Damage an impact effect of scenery is sized for.</summary>
    public const float ImpactEffectDamage = 46f;

    /// <summary>
    /// The hit effect of <paramref name="surface"/> at <paramref name="point"/> (world), facing back along
    /// <paramref name="direction"/>, and with <paramref name="sound"/> an impact sound there ("metalImpact" for
    /// metal, one of ten wood breaks for wood, "defaultImpact" for anything else). At most
    /// <see cref="ImpactsPerFrame"/> a frame; later calls in the frame play nothing.
    /// </summary>
    public static void Impact(MaterialBase.MaterialName surface, Vector3 point, Vector3 direction, bool sound)
    {
        int frame = Time.FrameCount;
        if (frame != effectFrame)
        {
            effectFrame = frame;
            effectsThisFrame = 0;
        }
        if (effectsThisFrame >= ImpactsPerFrame)
        {
            return;
        }
        effectsThisFrame++;
        if (MaterialBase.MaterialSource?.MaterialList is not null && MaterialBase.match(surface) is { } effect)
        {
            var n = direction.LengthSquared() <= 0.001f ? Vector3.UnitY : -Vector3.Normalize(direction);
            SceneryHitServices.Source?.SpawnHitEffect(effect, point, n, ImpactEffectDamage, n);
        }
        if (sound && Sound.instance is { } player && player)
        {
            string id = surface switch
            {
                MaterialBase.MaterialName.Metal => "metalImpact",
                MaterialBase.MaterialName.Wood => woodBreakSounds[SceneryRandom.Range(0, woodBreakSounds.Length)],
                _ => "defaultImpact",
            };
            Sound.PlayImpactSound(id, point, 0.8f);
        }
    }

    // Destroys a transient piece once lifetime seconds of game time have passed, wherever it is by then.
    private static void ExpireAfter(SceneObject piece, float lifetime)
    {
        expiring.Add(piece);
        expiresAt.Add(Time.GameTime + lifetime);
        if (FrameLoop.Find(LifetimeStepName) is null)
        {
            FrameLoop.InsertAfter(FrameSteps.Update, LifetimeStepName, ExpireDue);
        }
    }

    private static void ExpireDue()
    {
        float now = Time.GameTime;
        for (int i = expiring.Count - 1; i >= 0; i--)
        {
            var piece = expiring[i];
            bool gone = !piece;
            if (!gone && now < expiresAt[i])
            {
                continue;
            }
            if (!gone)
            {
                Destroy(piece);
            }
            int last = expiring.Count - 1;
            expiring[i] = expiring[last];
            expiresAt[i] = expiresAt[last];
            expiring.RemoveAt(last);
            expiresAt.RemoveAt(last);
        }
        if (expiring.Count == 0)
        {
            FrameLoop.Remove(LifetimeStepName);
        }
    }

    private static void ResetLifetimes()
    {
        expiring.Clear();
        expiresAt.Clear();
    }
}

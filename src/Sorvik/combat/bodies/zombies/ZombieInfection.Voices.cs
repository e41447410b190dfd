using Sorvik.Ai;
using Sorvik.Audio;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Player;

namespace Sorvik.Combat.Bodies.Zombies;

// The infection's voices: the sick victim cries ever more often, the corpse groans ever more often and, near the
// end, in its extreme variant. A voice plays at the head and is followed by the next after a gap once it ends;
// the gaps are cosmetic and drawn from the sound's own stream.
public sealed partial class ZombieInfection
{
    /// <summary>The voice of the unit of <paramref name="health"/>: its AI's, else its pawn's, else Male.</summary>
    public static Death_Sound_Type ResolveVictimVoiceType(Health? health)
    {
        if (health == null)
        {
            return Death_Sound_Type.Male;
        }
        var root = health!.Transform.Root.SceneObject;
        if (root.GetComponent<AI>() is { } ai && ai)
        {
            return ai.deathSound;
        }
        if (root.GetComponentInChildren<PlayerAI>(includeInactive: true) is { } pawn && pawn)
        {
            return pawn.deathSound;
        }
        return Death_Sound_Type.Male;
    }

    /// <summary>Where a living victim's voice plays: its aim solver's head bone, else <paramref name="fallback"/>.</summary>
    public static Transform? FindLivingVoiceAnchor(Health? health, Transform? fallback)
    {
        var ai = health != null ? health!.ai : null;
        if (ai != null && ai!.aimer is { } aimer && aimer && aimer.aiHead is { } head && head)
        {
            return head;
        }
        // The player's pawn keeps no head bone of its own; it is voiced at its visual root.
        return fallback;
    }

    /// <summary>
    /// Where the corpse's voice plays: the transform of the ragdoll's first head part, else its first body named
    /// like a head, else this object.
    /// </summary>
    public Transform FindCorpseVoiceAnchor()
    {
        if (corpseRagdoll != null)
        {
            var connections = corpseRagdoll!.connections;
            for (int i = 0; i < connections.Count; i++)
            {
                var c = connections[i];
                if (c is null || !c.isHead)
                {
                    continue;
                }
                if (c.RB_Transform != null)
                {
                    return c.RB_Transform!;
                }
                if (c.puppetBody != null)
                {
                    return c.puppetBody!.Transform;
                }
            }
            var bodies = corpseRagdoll.rb;
            for (int i = 0; i < bodies.Length; i++)
            {
                if (bodies[i] is { } body && body && body.SceneObject.Name.Contains("head", StringComparison.OrdinalIgnoreCase))
                {
                    return body.Transform;
                }
            }
        }
        return Transform;
    }

    /// <summary>Fades out the voice playing (over 0.2 s) when its pooled source still plays it; forgets it either way.</summary>
    public void StopTransformationVoice()
    {
        if (currentVoice is { } voice && voice && voice.playbackGeneration == currentVoiceGeneration)
        {
            voice.FadeOut(VoiceFadeSeconds, currentVoiceGeneration);
        }
        currentVoice = null;
        currentVoiceGeneration = 0;
    }

    /// <summary>The sick victim's cry: one at a time, the gaps shrinking from 1.8-3.1 s to 0.75-1.45 s as it sickens.</summary>
    public void TryLivingInfectionVoice()
    {
        float t = Math.Clamp(progress / LivingDeathThreshold, 0f, 1f);
        if (VoiceEnded(out float now))
        {
            nextVoiceTime = now + CosmeticRange(1.8f - 1.05f * t, 3.1f - 1.65f * t);
            return;
        }
        if (currentVoice is null && now >= nextVoiceTime)
        {
            PlayVoice(false, now);
        }
    }

    /// <summary>
    /// The corpse's groan: gaps shrinking from 1.35-2.55 s to 0.55-1.15 s; past 0.55 of the corpse phase every
    /// fourth spasm count, and otherwise by a chance growing to 0.22, the extreme variant.
    /// </summary>
    public void TryTransformationVoice()
    {
        float level = (progress - LivingDeathThreshold) / (1f - LivingDeathThreshold);
        float u = Math.Clamp(level, 0f, 1f);
        if (VoiceEnded(out float now))
        {
            nextVoiceTime = now + CosmeticRange(1.35f - 0.8f * u, 2.55f - 1.4f * u);
            return;
        }
        if (currentVoice is null && now >= nextVoiceTime)
        {
            bool extreme = false;
            if (level > 0.55f)
            {
                extreme = (spasmSerial & 3) == 0 || Sound.CosmeticValue() < 0.22f * MathF.Min(level, 1f);
            }
            PlayVoice(extreme, now);
        }
    }

    // True once for a remembered voice that ended (or whose source was reused): it is forgotten.
    private bool VoiceEnded(out float now)
    {
        now = Now;
        if (currentVoice is not { } voice)
        {
            return false;
        }
        if (voice && voice.playbackGeneration == currentVoiceGeneration && voice.IsPlaying)
        {
            return false;
        }
        currentVoice = null;
        currentVoiceGeneration = 0;
        return true;
    }

    private void PlayVoice(bool extreme, float now)
    {
        var voice = DeathSound.PlayDeathSound(victimVoiceType, voiceAnchor != null ? voiceAnchor : Transform, extreme);
        if (voice != null)
        {
            currentVoice = voice;
            currentVoiceGeneration = voice!.playbackGeneration;
        }
        else
        {
            nextVoiceTime = now + 1.25f;
        }
    }

    private static float CosmeticRange(float min, float max) => min + (max - min) * Sound.CosmeticValue();
}

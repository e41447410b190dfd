using System.Numerics;
using Sorvik.Audio;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Bodies.Gore;
using Sorvik.Core;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Weapons;

/// <summary>
/// The last five seconds of a unit killed by fire: its corpse thrashes and screams. Added to the corpse's root by
/// the death hand-over and started once with <see cref="Initialize"/>. Up to six bodies of the ragdoll are twisted
/// and shoved by random impulses that fade out over the flail; an active ragdoll instead plays its authored
/// burning thrash while its puppet gives way over the flail. The victim's extreme death voice repeats
/// throughout. Any later hit that is not fire stops it. While it is on the corpse, flailing or stopped, the damage
/// dispatcher gives the body's fire hits to it alone of the body receivers (<see cref="IFireDeathFlail"/>).
/// </summary>
public sealed class FireDeathFlail : TakeDamage, IFireDeathFlail
{
    /// <summary>How long the body thrashes, in seconds of game time.</summary>
    public const float FlailDuration = 5f;

    /// <summary>Seconds (real time) over which the scream playing at the end fades out.</summary>
    public const float VoiceFadeDuration = 0.3f;

    /// <summary>Most bodies that receive impulses.</summary>
    public const int MaxPhysicsBodies = 6;

    /// <summary>Seconds of game time between impulses; on a resource-constrained device the longer one.</summary>
    public const float ImpulseInterval = 0.083f;
    public const float ConstrainedImpulseInterval = 0.125f;

    /// <summary>Share of the interval by which each gap is drawn longer or shorter.</summary>
    public const float ImpulseJitter = 0.15f;

    /// <summary>Dying time of a flailing puppet, and of one whose flail stopped early, in seconds.</summary>
    public const float PuppetFlailKillDuration = 5f, PuppetStopKillDuration = 0.05f;

    /// <summary>Value of the puppet animator's "Anim" parameter that plays the burning thrash.</summary>
    public const int BurningAnim = 3;

    /// <summary>The bodies taken first, in this order, when the ragdoll has them.</summary>
    public static readonly string[] PreferredBodyNames = ["Hips", "Spine_02", "Shoulder_L", "Shoulder_R", "UpperLeg_L", "UpperLeg_R"];

    private bool initialized;
    private bool flailing;
    // Game times (level time, scaled).
    private float startedAt, nextImpulseAt, nextVoiceAt;
    private Death_Sound_Type voiceType;
    private RagdollController? ragdollController;
    // The corpse's puppet controller while it plays the authored thrash; none for the physics flail.
    private PuppetAnimatorController? activeRagdoll;
    private Transform? voiceAnchor;
    private readonly Rigidbody?[] physicsBodies = new Rigidbody?[MaxPhysicsBodies];
    private int physicsBodyCount;
    // The scream playing and its playback generation: a pooled sound reused since is never faded.
    private WorldSound? currentVoice;
    private uint currentVoiceGeneration;

    /// <summary>Whether the body still thrashes.</summary>
    public bool IsFlailing => flailing;

    /// <summary>The corpse's puppet controller whose authored thrash plays, or none (the physics flail).</summary>
    public PuppetAnimatorController? ActiveRagdoll => activeRagdoll;

    /// <summary>
    /// Starts the flail on the corpse of <paramref name="controller"/>, screaming with the victim's voice kind.
    /// A later call does nothing. When <paramref name="puppetController"/> has a puppet and an animator, the
    /// authored burning thrash plays and the puppet dies over the flail; otherwise up to six bodies take impulses.
    /// </summary>
    public void Initialize(RagdollController? controller, PuppetAnimatorController? puppetController, Death_Sound_Type deathSoundType)
    {
        if (initialized)
        {
            return;
        }
        initialized = true;
        flailing = true;
        startedAt = nextImpulseAt = nextVoiceAt = Time.TimeSinceLevelLoad;
        voiceType = deathSoundType;
        ragdollController = controller != null ? controller : null;
        voiceAnchor = FindVoiceAnchor(ragdollController) ?? Transform;
        if (!StartAuthoredFlail(puppetController) && ragdollController is not null)
        {
            TakePhysicsBodies(ragdollController);
        }
        FireStats.CountFlail();
        PlayNextVoice(startedAt);
    }

    // The puppet's animator plays the burning thrash, frozen by a pause like any unit animator, and the puppet
    // gives way over the flail.
    private bool StartAuthoredFlail(PuppetAnimatorController? controller)
    {
        if (controller == null || controller.puppet is not { } puppet || puppet == null || controller.anim is not { } animator || animator == null)
        {
            activeRagdoll = null;
            return false;
        }
        activeRagdoll = controller;
        animator.Speed = 1f;
        animator.SetInteger(PuppetAnimatorController.AnimParameter, BurningAnim);
        animator.Enabled = true;
        TimeSettings.RegisterGameplayAnimator(animator);
        puppet.stateSettings.killDuration = PuppetFlailKillDuration;
        if (!puppet.IsKilling && !puppet.IsFullyDead)
        {
            puppet.Kill();
        }
        return true;
    }

    // The head's body node, else its body; else the first body named like a head; else none.
    private static Transform? FindVoiceAnchor(RagdollController? controller)
    {
        if (controller is null)
        {
            return null;
        }
        var connections = controller.connections;
        for (int i = 0; i < connections.Count; i++)
        {
            var c = connections[i];
            if (!c.isHead)
            {
                continue;
            }
            if (c.RB_Transform != null)
            {
                return c.RB_Transform;
            }
            if (c.puppetBody != null)
            {
                return c.puppetBody!.Transform;
            }
            break;
        }
        foreach (var body in controller.rb)
        {
            if (body != null && body!.Name.Contains("head", StringComparison.OrdinalIgnoreCase))
            {
                return body.Transform;
            }
        }
        return null;
    }

    // The preferred bodies in their order, then the ragdoll's others in its order, up to six that move.
    private void TakePhysicsBodies(RagdollController controller)
    {
        foreach (var name in PreferredBodyNames)
        {
            Hold(FindBody(controller, name));
        }
        foreach (var body in controller.rb)
        {
            Hold(body);
        }
    }

    private static Rigidbody? FindBody(RagdollController controller, string name)
    {
        var connections = controller.connections;
        for (int i = 0; i < connections.Count; i++)
        {
            var c = connections[i];
            if (c.connected && c.RB_Transform != null && string.Equals(c.RB_Transform!.Name, name, StringComparison.Ordinal))
            {
                return c.RB_Transform.GetComponent<Rigidbody>() ?? c.puppetBody;
            }
        }
        foreach (var body in controller.rb)
        {
            if (body != null && string.Equals(body!.Name, name, StringComparison.Ordinal))
            {
                return body;
            }
        }
        return null;
    }

    private void Hold(Rigidbody? body)
    {
        if (physicsBodyCount >= MaxPhysicsBodies || body == null || body!.IsKinematic)
        {
            return;
        }
        for (int i = 0; i < physicsBodyCount; i++)
        {
            if (ReferenceEquals(physicsBodies[i], body))
            {
                return;
            }
        }
        physicsBodies[physicsBodyCount++] = body;
    }

    // A corpse given a flail by something else than a death never started it: it goes.
    protected override void Start()
    {
        if (!initialized)
        {
            Destroy(this);
        }
    }

    protected override void Update()
    {
        if (!flailing || Time.TimeScale <= 0f)
        {
            return;
        }
        float now = Time.TimeSinceLevelLoad;
        if (now - startedAt >= FlailDuration)
        {
            StopFlailing();
            return;
        }
        // The puppet keeps giving way slowly for as long as the thrash lasts.
        if (ActivePuppet() is { IsFullyDead: false } puppet)
        {
            puppet.stateSettings.killDuration = PuppetFlailKillDuration;
        }
        // Screams follow each other closely: the next starts soon after the last ends.
        if (!VoicePlaying() && now >= nextVoiceAt)
        {
            PlayNextVoice(now);
        }
    }

    private bool VoicePlaying() =>
        currentVoice is { } voice && voice && voice.playing && voice.playbackGeneration == currentVoiceGeneration;

    private void PlayNextVoice(float now)
    {
        var voice = DeathSound.PlayDeathSound(voiceType, voiceAnchor != null ? voiceAnchor : Transform, extreme: true);
        if (voice != null)
        {
            currentVoice = voice;
            currentVoiceGeneration = voice!.playbackGeneration;
            // The gap between screams is cosmetic: drawn from the sound's own stream.
            nextVoiceAt = now + 0.1f + 0.15f * Sound.CosmeticValue();
        }
        else
        {
            currentVoice = null;
            nextVoiceAt = now + 0.75f;
        }
    }

    protected override void FixedUpdate()
    {
        float now = Time.TimeSinceLevelLoad;
        if (!flailing || activeRagdoll is not null || physicsBodyCount == 0 || now < nextImpulseAt)
        {
            return;
        }
        float fade = Math.Clamp(1f - (now - startedAt) / FlailDuration, 0f, 1f);
        float strength = fade * fade * (3f - 2f * fade);
        float interval = RuntimePerformanceProfile.IsResourceConstrainedDevice ? ConstrainedImpulseInterval : ImpulseInterval;
        nextImpulseAt = now + interval + GameRandom.Range(-ImpulseJitter * interval, ImpulseJitter * interval);
        float scale = ragdollController is { } c ? c.battleScaleFactor : 1f;
        if (!float.IsFinite(scale) || scale <= 0f)
        {
            scale = 1f;
        }
        double beat = Math.Floor(now / interval);
        long parity = double.IsFinite(beat) ? (long)beat : 0L;
        for (int i = 0; i < physicsBodyCount; i++)
        {
            var body = physicsBodies[i];
            if (body == null || body!.IsKinematic)
            {
                continue;
            }
            // Neighbouring bodies twist against each other, and every beat the sense flips.
            float side = ((i + parity) & 1) == 0 ? -1f : 1f;
            float x = GameRandom.Range(-18f, 18f);
            float y = GameRandom.Range(-12f, 12f);
            float m = GameRandom.Range(18f, 34f);
            float a = GameRandom.Range(0.1f, 0.45f);
            float b = GameRandom.Range(-0.2f, 0.2f);
            float z = GameRandom.Range(-0.35f, 0.35f);
            body.WakeUp();
            // The twist is the same for a titan's body and a toy's; the shove grows with the body.
            body.AddTorque(strength * new Vector3(x, y, side * m), ForceMode.Acceleration);
            body.AddForceAtPosition(scale * strength * new Vector3(side * a, b, z), body.WorldCenterOfMass, ForceMode.Acceleration);
        }
    }

    /// <summary>
    /// A hit on the corpse: fire (a payload carrying the cause Fire) leaves the flail running, any other hit with
    /// damage above 0 stops it. Payloads without a float damage above 0 change nothing.
    /// </summary>
    public override void take_damage(object?[] arr)
    {
        if (!flailing || arr is null || arr.Length == 0 || arr[DamagePayload.Damage] is not float damage || !(damage > 0f))
        {
            return;
        }
        if (arr.Length > DamagePayload.Cause && arr[DamagePayload.Cause] is DamageCause.Fire)
        {
            return;
        }
        StopFlailing();
    }

    /// <summary>Ends the flail (early, or at its end): the scream fades out and the component switches off. Only while flailing.</summary>
    public void StopFlailing()
    {
        if (!flailing)
        {
            return;
        }
        flailing = false;
        if (activeRagdoll is { } controller && controller)
        {
            if (controller.anim is { } animator && animator)
            {
                TimeSettings.RetireGameplayAnimator(animator);
                animator.Enabled = false;
            }
            if (ActivePuppet() is { IsFullyDead: false } puppet)
            {
                puppet.stateSettings.killDuration = PuppetStopKillDuration;
            }
        }
        FadeVoice();
        Enabled = false;
    }

    private PuppetMaster? ActivePuppet() =>
        activeRagdoll is { } controller && controller && controller.puppet is { } puppet && puppet ? puppet : null;

    private void FadeVoice()
    {
        if (currentVoice is { } voice && voice)
        {
            voice.FadeOut(VoiceFadeDuration, currentVoiceGeneration);
        }
        currentVoice = null;
    }

    protected override void OnDestroy()
    {
        if (flailing)
        {
            flailing = false;
            FadeVoice();
        }
    }
}

using Sorvik.Combat.Cheats;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Graphics.Lod;

namespace Sorvik.Weapons;

/// <summary>
/// Lets a weapon's effect (the flamethrower's stream) leave the weapon's hierarchy and follow it: enabled under a
/// parent, it remembers that parent and the weapon above it, leaves the parent keeping its world pose and leaves
/// the weapon's level-of-detail control; after that it takes the parent's world position and rotation every frame,
/// and destroys itself once the parent is gone. The pose is taken in a frame step of its own just before the
/// particles emit: a wielder's upper-body aim is published after the late step, so a pose taken in the late step
/// would be the animated one, and the flame would leave along it instead of where the weapon is drawn pointing.
/// </summary>
public sealed class UnParentAndFollow : Component
{
    /// <summary>The transform followed.</summary>
    public Transform? p;

    /// <summary>The weapon found above the effect when it detached.</summary>
    public Weapon? sourceWeapon;

    /// <summary>The weapon's world scale when the effect detached (at least 0.0001). Default 1.</summary>
    public float inheritedBattleScaleAtDetach = 1f;

    /// <summary>The inherited scale has been taken out of the effect's local scale.</summary>
    public bool battleScaleBaselineNormalized;

    /// <summary>The weapon the effect belongs to, or none.</summary>
    public Weapon? SourceWeapon => sourceWeapon is not null && sourceWeapon ? sourceWeapon : null;

    /// <summary>Name of the frame step in which detached effects take their weapons' poses (before the particle step).</summary>
    public const string StepName = "Sorvik.Weapons.DetachedEffectsFollow";

    // The enabled effects that follow a parent, each knowing its index (swap-removed).
    private static readonly List<UnParentAndFollow> following = new();
    private int followingIndex = -1;

    static UnParentAndFollow()
    {
        EngineRuntime.RegisterReset(static () => following.Clear());
    }

    protected override void OnEnable()
    {
        var parent = Transform.Parent;
        if (parent is not null)
        {
            p = parent;
            sourceWeapon = parent.SceneObject.GetComponentInParent<Weapon>(true);
            // The weapon's own scale came with the hierarchy; it is taken out once, on the first battle scale applied.
            float inherited = sourceWeapon is not null ? BattleScaleCheats.GetWeaponWorldScale(sourceWeapon) : 1f;
            inheritedBattleScaleAtDetach = float.IsFinite(inherited) && inherited > 0f ? MathF.Max(inherited, 0.0001f) : 1f;
            battleScaleBaselineNormalized = false;
            Transform.SetParent(null, worldPositionStays: true);
            AutomaticLOD.ReleaseHierarchyToWorld(Transform);
        }
        if (p is not null)
        {
            Follow();
        }
    }

    protected override void OnDisable() => Unfollow();

    protected override void OnDestroy() => Unfollow();

    private void Follow()
    {
        EnsureStep();
        if (followingIndex < 0)
        {
            followingIndex = following.Count;
            following.Add(this);
        }
    }

    private void Unfollow()
    {
        int i = followingIndex;
        if (i < 0)
        {
            return;
        }
        int last = following.Count - 1;
        if (i < following.Count && ReferenceEquals(following[i], this))
        {
            if (i != last)
            {
                var moved = following[last];
                following[i] = moved;
                moved.followingIndex = i;
            }
            following.RemoveAt(last);
        }
        followingIndex = -1;
    }

    // Once per frame loop: the step goes right before the particle step, after every late step and the aim published after it.
    private static void EnsureStep()
    {
        if (FrameLoop.Find(StepName) is null)
        {
            ParticleSimulation.EnsureInstalled();
            FrameLoop.InsertBefore(ParticleSimulation.StepName, StepName, FollowAll);
        }
    }

    // PERF: one pass over the enabled followers; an effect whose parent is gone is destroyed at the end of the frame
    // and leaves the list when it is disabled.
    private static void FollowAll()
    {
        for (int i = following.Count - 1; i >= 0; i--)
        {
            if (i < following.Count)
            {
                following[i].ForceUpdate();
            }
        }
    }

    /// <summary>Takes the followed transform's world pose; destroys the effect once it is gone.</summary>
    public void ForceUpdate()
    {
        if (p is null)
        {
            return;
        }
        if (!p)
        {
            p = null;
            Destroy(SceneObject);
            return;
        }
        Transform.SetPositionAndRotation(p.Position, p.Rotation);
    }

    /// <summary>
    /// Scales the detached effect to <paramref name="worldScaleSnapshot"/>: the first time its local scale is
    /// divided by the scale it inherited at detach, so that it starts from its authored size.
    /// </summary>
    public void ApplyBattleScale(float worldScaleSnapshot)
    {
        if (!battleScaleBaselineNormalized)
        {
            battleScaleBaselineNormalized = true;
            Transform.LocalScale /= MathF.Max(inheritedBattleScaleAtDetach, 0.0001f);
        }
        BattleScaleCheats.ApplyToSpawnedEffect(SceneObject, worldScaleSnapshot);
    }
}

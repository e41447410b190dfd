using System.Numerics;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Graphics.Lod;

namespace Sorvik.Weapons;

/// <summary>
/// The shield of a weapon that comes with one. On "Equipped" it puts the shield's grip into the wielder's left
/// hand; while the wielder blocks it turns the shield, after the animation has posed the body, to face the way the
/// body faces (or into an authored hand-local pose), easing in over <see cref="blockRaiseSeconds"/> and back to
/// the carried pose over <see cref="blockLowerSeconds"/>; on "die" or "sleep" the shield falls off as a loose body
/// that a <see cref="RigidbodySleeper"/> freezes once it rests, and the component goes.
/// </summary>
public sealed class EquipShield : Component
{
    /// <summary>Lower bound of the raise and lower times (seconds).</summary>
    public const float MinimumBlendSeconds = 0.01f;

    private static readonly int AttackingHash = AnimatorHash.Of("Attacking");
    private static readonly int AttackStyleHash = AnimatorHash.Of("AttackStyle");

    /// <summary>The weapon the shield belongs to.</summary>
    public Weapon? w;

    /// <summary>The shield object.</summary>
    public Transform? Shield;

    /// <summary>The grip point of the shield.</summary>
    public Transform? ShieldHold;

    /// <summary>Time to bring the shield into the block pose (seconds).</summary>
    public float blockRaiseSeconds = 0.08f;

    /// <summary>Time to bring it back to the carried pose (seconds).</summary>
    public float blockLowerSeconds = 0.06f;

    /// <summary>Block into <see cref="blockLocalPosition"/>, <see cref="blockLocalEuler"/> relative to the hand instead of facing the body's way.</summary>
    public bool useFixedHandLocalBlockPose;

    /// <summary>The hand-local block position.</summary>
    public Vector3 blockLocalPosition;

    /// <summary>The hand-local block rotation as Euler angles in degrees.</summary>
    public Vector3 blockLocalEuler;

    /// <summary>The wielder's left hand holder.</summary>
    public Transform? equippedHolder;

    /// <summary>Fallback body transform.</summary>
    public Transform? bodyReference;

    /// <summary>The wielder's animator.</summary>
    public Animator? blockAnimator;

    /// <summary>The shield's carried pose relative to the holder.</summary>
    public Vector3 equippedLocalPosition;
    public Quaternion equippedLocalRotation = Quaternion.Identity;

    /// <summary>Pose when a fixed-pose block began.</summary>
    public Vector3 blockStartLocalPosition;
    public Quaternion blockStartLocalRotation = Quaternion.Identity;

    /// <summary>Offset between the body-facing target and the shield when a body-facing block began.</summary>
    public Quaternion blockStartRelativeRotation = Quaternion.Identity;

    /// <summary>Pose when the release began.</summary>
    public Vector3 blockReleaseStartLocalPosition;
    public Quaternion blockReleaseStartLocalRotation = Quaternion.Identity;

    /// <summary>Blend progress 0..1.</summary>
    public float blockAlignmentWeight;

    public bool wasBlocking;
    public bool isReleasingBlock;
    public bool equipped;

    private Quaternion BlockLocalRotation => CameraMath.Euler(blockLocalEuler);

    /// <summary>The smooth ease 3x² − 2x³ of <paramref name="x"/> clamped to 0..1.</summary>
    public static float Ease(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    /// <summary>
    /// One blend step: <paramref name="weight"/> moves toward 1 by <paramref name="deltaTime"/> over
    /// max(<paramref name="seconds"/>, <see cref="MinimumBlendSeconds"/>), never past 1; returns the eased weight.
    /// </summary>
    public static float StepBlend(ref float weight, float deltaTime, float seconds)
    {
        weight = MathF.Min(1f, weight + deltaTime / MathF.Max(seconds, MinimumBlendSeconds));
        return Ease(weight);
    }

    /// <summary>"Equipped": the grip goes onto the left hand's holder and the shield's carried pose is taken.</summary>
    public void Equipped()
    {
        var wc = w != null ? w.wc : null;
        var holder = wc != null ? wc.weaponHolderLeft : null;
        if (wc == null || holder == null || Shield == null)
        {
            return;
        }
        var shield = Shield!;
        if (ShieldHold != null)
        {
            // The shield hangs from its grip for a moment, the grip is put on the holder, and the shield moves
            // onto the holder with the pose that gives; the grip then goes back under its old parent.
            var hold = ShieldHold!;
            var holdParent = hold.Parent;
            var holdPosition = hold.LocalPosition;
            var holdRotation = hold.LocalRotation;
            hold.SetParent(null, worldPositionStays: true);
            shield.SetParent(hold, worldPositionStays: true);
            hold.SetParent(holder, worldPositionStays: false);
            hold.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            shield.SetParent(holder, worldPositionStays: true);
            hold.SetParent(holdParent, worldPositionStays: false);
            hold.SetLocalPositionAndRotation(holdPosition, holdRotation);
        }
        else
        {
            shield.SetParent(holder, worldPositionStays: true);
        }
        AutomaticLOD.BindHierarchyToOwner(shield, wc.ResolveShieldLODOwner());
        equippedHolder = holder;
        blockAnimator = wc.anim;
        bodyReference = wc.anim != null ? wc.anim!.Transform : wc.Transform;
        equippedLocalPosition = shield.LocalPosition;
        equippedLocalRotation = shield.LocalRotation;
        blockStartLocalPosition = blockReleaseStartLocalPosition = equippedLocalPosition;
        blockStartLocalRotation = blockReleaseStartLocalRotation = equippedLocalRotation;
        blockStartRelativeRotation = Quaternion.Identity;
        blockAlignmentWeight = 0f;
        wasBlocking = isReleasingBlock = false;
        equipped = true;
        shield.SceneObject.GetComponent<NoWepDamage>()?.Equipped();
    }

    /// <summary>"UnSecondary": a block in progress starts its release.</summary>
    public void UnSecondary()
    {
        if (wasBlocking)
        {
            BeginBlockRelease();
        }
    }

    /// <summary>"die": the shield falls off as a loose body (when its object is active) and the component goes.</summary>
    public void die()
    {
        RestoreEquippedPose();
        wasBlocking = isReleasingBlock = equipped = false;
        blockAlignmentWeight = 0f;
        var shield = Shield;
        if (shield != null && shield!.SceneObject.ActiveInHierarchy)
        {
            shield.SetParent(null, worldPositionStays: true);
            AutomaticLOD.ReleaseHierarchyToWorld(shield);
            var o = shield.SceneObject;
            // A body without a shape would fall through the ground.
            if (o.GetComponent<Engine.Physics.Collider>() is null)
            {
                DroppedWeaponParts.AddBox(o).Size = ShieldBox(o);
            }
            var body = o.GetComponent<Engine.Physics.Rigidbody>() ?? DroppedWeaponParts.AddBody(o);
            DroppedWeaponParts.AddSleeper(o).StartSleep(body);
        }
        Destroy(this);
    }

    /// <summary>"sleep": the dropped weapon came to rest; the shield comes off as on "die".</summary>
    public void sleep() => die();

    /// <summary>The wielder is blocking now.</summary>
    public bool IsBlocking()
    {
        var weapon = w;
        if (weapon == null)
        {
            return false;
        }
        var wc = weapon!.wc;
        if (weapon.isPlayer || (wc != null && wc!.pai != null))
        {
            return wc != null && wc!.IsShieldBlockActive;
        }
        if (wc != null && wc!.ai != null)
        {
            if (weapon.HasRangedShieldBlockSecondary)
            {
                return weapon.IsAiRangedShieldBlockActive;
            }
            var anim = blockAnimator ?? wc.anim;
            return anim != null
                && CrowdRifleGameplayBridge.GetBool(anim!, AttackingHash)
                && weapon.IsShieldBlockAttackStyle(CrowdRifleGameplayBridge.GetInteger(anim!, AttackStyleHash));
        }
        return false;
    }

    /// <summary>The shield can be turned now: equipped, in the current weapon's hand, all its parts present and active.</summary>
    public bool CanAlignShield() =>
        equipped && w != null && w!.wc != null && ReferenceEquals(w.wc!.GetWeapon(), w)
        && Shield != null && ShieldHold != null && equippedHolder != null && blockAnimator != null
        && ReferenceEquals(Shield!.Parent, equippedHolder) && Shield.SceneObject.ActiveInHierarchy;

    /// <summary>The transform whose forward and up a body-facing block turns the shield to.</summary>
    public Transform? ResolveBodyReference()
    {
        var wc = w != null ? w!.wc : null;
        if (wc == null)
        {
            return bodyReference;
        }
        return wc!.ResolveShieldBodyReference() ?? bodyReference ?? wc.Transform;
    }

    protected override void LateUpdate() => Align(Time.DeltaTime);

    /// <summary>The alignment step of one frame of <paramref name="deltaTime"/> seconds, after the animation posed the body.</summary>
    public void Align(float deltaTime)
    {
        if (!equipped || w == null || w!.wc == null || blockAnimator == null)
        {
            Leave();
            return;
        }
        if (!IsBlocking())
        {
            if (wasBlocking)
            {
                BeginBlockRelease();
            }
            if (isReleasingBlock)
            {
                UpdateBlockRelease(deltaTime);
            }
            return;
        }
        if (!CanAlignShield())
        {
            Leave();
            return;
        }
        var shield = Shield!;
        if (useFixedHandLocalBlockPose)
        {
            if (Time.TimeScale <= 0f)
            {
                shield.SetLocalPositionAndRotation(blockLocalPosition, BlockLocalRotation);
                blockAlignmentWeight = 1f;
                wasBlocking = true;
                isReleasingBlock = false;
                return;
            }
            if (!wasBlocking)
            {
                blockStartLocalPosition = shield.LocalPosition;
                blockStartLocalRotation = shield.LocalRotation;
                blockAlignmentWeight = 0f;
                wasBlocking = true;
                isReleasingBlock = false;
            }
            float e = StepBlend(ref blockAlignmentWeight, deltaTime, blockRaiseSeconds);
            if (blockAlignmentWeight >= 1f)
            {
                shield.SetLocalPositionAndRotation(blockLocalPosition, BlockLocalRotation);
            }
            else
            {
                shield.SetLocalPositionAndRotation(Vector3.Lerp(blockStartLocalPosition, blockLocalPosition, e),
                    Quaternion.Slerp(blockStartLocalRotation, BlockLocalRotation, e));
            }
            return;
        }
        var body = ResolveBodyReference();
        if (body == null || !CameraMath.TryLookRotation(body!.Forward, body.Up, out var target))
        {
            Leave();
            return;
        }
        if (!wasBlocking)
        {
            blockStartRelativeRotation = Quaternion.Normalize(Quaternion.Inverse(target) * shield.Rotation);
            blockAlignmentWeight = 0f;
            wasBlocking = true;
            isReleasingBlock = false;
        }
        RestoreEquippedPose();
        var grip = ShieldHold!.Position;
        float eased = StepBlend(ref blockAlignmentWeight, deltaTime, blockRaiseSeconds);
        shield.Rotation = Quaternion.Normalize(target * Quaternion.Slerp(blockStartRelativeRotation, Quaternion.Identity, eased));
        shield.Position += grip - ShieldHold.Position;
    }

    /// <summary>Starts easing the shield back to its carried pose (or restores it at once when it cannot ease).</summary>
    public void BeginBlockRelease()
    {
        if (!equipped || Shield == null || equippedHolder == null || !ReferenceEquals(Shield!.Parent, equippedHolder))
        {
            if (wasBlocking || isReleasingBlock)
            {
                RestoreEquippedPose();
            }
            isReleasingBlock = false;
        }
        else
        {
            blockReleaseStartLocalPosition = Shield.LocalPosition;
            blockReleaseStartLocalRotation = Shield.LocalRotation;
            isReleasingBlock = true;
        }
        blockAlignmentWeight = 0f;
        wasBlocking = false;
    }

    /// <summary>One step of the release over <see cref="blockLowerSeconds"/>.</summary>
    public void UpdateBlockRelease(float deltaTime)
    {
        if (!equipped || Shield == null || ShieldHold == null || equippedHolder == null || !ReferenceEquals(Shield!.Parent, equippedHolder))
        {
            RestoreEquippedPose();
            ClearBlockState();
            return;
        }
        var shield = Shield!;
        float eased = StepBlend(ref blockAlignmentWeight, deltaTime, blockLowerSeconds);
        if (blockAlignmentWeight >= 1f)
        {
            RestoreEquippedPose();
            blockAlignmentWeight = 0f;
            isReleasingBlock = false;
            return;
        }
        if (useFixedHandLocalBlockPose)
        {
            shield.SetLocalPositionAndRotation(Vector3.Lerp(blockReleaseStartLocalPosition, equippedLocalPosition, eased),
                Quaternion.Slerp(blockReleaseStartLocalRotation, equippedLocalRotation, eased));
        }
        else
        {
            // The grip comes back onto the holder as the shield turns back.
            shield.LocalRotation = Quaternion.Slerp(blockReleaseStartLocalRotation, equippedLocalRotation, eased);
            shield.Position += equippedHolder!.Position - ShieldHold!.Position;
        }
    }

    /// <summary>Puts the shield back into its carried pose while it hangs under the holder.</summary>
    public void RestoreEquippedPose()
    {
        if (Shield != null && equippedHolder != null && ReferenceEquals(Shield!.Parent, equippedHolder))
        {
            Shield.SetLocalPositionAndRotation(equippedLocalPosition, equippedLocalRotation);
        }
    }

    protected override void OnDisable()
    {
        RestoreEquippedPose();
        ClearBlockState();
    }

    private void Leave()
    {
        if (wasBlocking || isReleasingBlock)
        {
            RestoreEquippedPose();
            ClearBlockState();
        }
    }

    private void ClearBlockState()
    {
        blockAlignmentWeight = 0f;
        wasBlocking = false;
        isReleasingBlock = false;
    }

    // The fallen shield's box: its drawn bounds in its own space, else a plate of a shield's usual size.
    private static Vector3 ShieldBox(SceneObject o)
    {
        var r = o.GetComponent<Engine.Rendering.MeshRenderer>();
        if (r is not null && r.Mesh is { } mesh)
        {
            var size = mesh.Bounds.Size;
            if (size.X > 0.01f && size.Y > 0.01f)
            {
                return Vector3.Max(size, new Vector3(0.02f));
            }
        }
        return new Vector3(0.5f, 0.65f, 0.04f);
    }
}

using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Combat.Bodies.Gore;

// How one hit changes the dying body: its dying time, the weakened parts, the dying animation and legs chosen
// once, and the hands that reach for the wound or go limp.
public sealed partial class PuppetAnimatorController
{
    /// <summary>Squared length below which a hit normal counts as none (no hand can press along it).</summary>
    public const float ZeroNormalSquared = 1e-10f;

    /// <summary>
    /// The reaction to one hit of <paramref name="damage"/> on <paramref name="hit"/> at <paramref name="point"/>
    /// (world) along the surface <paramref name="normal"/>: see the class notes.
    /// </summary>
    public void reactToDamage(float damage, Transform? hit, Vector3 point, Vector3 normal)
    {
        EnsureAngularLimitsPrepared();
        if (puppet == null || puppet.IsFullyDead || rc == null)
        {
            return;
        }
        int index = rc.GetConnectionForHitTransform(hit);
        if (index < 0)
        {
            // An extra collider stands for a body part: the reaction is that part's.
            if (hit != null && hit.SceneObject.GetComponent<DismembermentConnection>() is { overrideTransform: { } over }
                && over != null && !ReferenceEquals(over, hit))
            {
                reactToDamage(damage, over, point, normal);
                return;
            }
            KillWithRange(UnknownPartBleedOut);
            randomizeLegs(-1);
            return;
        }
        var connections = rc.connections;
        var part = connections[index];
        KillWithRange(part.bleedOutRate);
        randomizeLegs(index);
        WeakenSelfAndChildren(index, damage, -1f);
        StrengthenOrWeakenParent(index);
        bool normalValid = normal.LengthSquared() >= ZeroNormalSquared;
        var group = part.bodyGroup;
        // The right hand may not reach its own arm, the other leg, or its own leg unless that foot stands on IK.
        bool rightMay = !isZombie && group != BodyGroup.ArmR && group != BodyGroup.LegL && (usingRL || group != BodyGroup.LegR);
        bool rightClutch = rightMay && GameRandom.Value < ClutchChance(usingRL, group == BodyGroup.LegR, usingRH, usingLH) && normalValid;
        if (!rightClutch && !usingRH && !needFixR)
        {
            GoLimp(rightArmMuscles, rightArmWeightsBefore);
            needFixR = true;
        }
        bool leftMay = !isZombie && group != BodyGroup.ArmL && group != BodyGroup.LegR && (usingLL || group != BodyGroup.LegL);
        bool leftClutch = leftMay && GameRandom.Value < ClutchChance(usingLL, group == BodyGroup.LegL, usingLH, usingRH) && normalValid;
        if (!leftClutch && !usingLH && !needFixL)
        {
            GoLimp(leftArmMuscles, leftArmWeightsBefore);
            needFixL = true;
        }
        if (rightClutch)
        {
            Clutch(rightHandIK, BodyGroup.ArmR, hit!, part, point, normal, ref usingRH, ref needFixR, rightArmMuscles, rightArmWeightsBefore);
        }
        if (leftClutch)
        {
            Clutch(leftHandIK, BodyGroup.ArmL, hit!, part, point, normal, ref usingLH, ref needFixL, leftArmMuscles, leftArmWeightsBefore);
        }
    }

    /// <summary>
    /// Chance that a hand clutches: 0.8 on its own leg standing on IK, 0.2 when it alone already clutches,
    /// else 0.66.
    /// </summary>
    public static float ClutchChance(bool ownFootOnIK, bool hitOwnLeg, bool thisHandClutching, bool otherHandClutching)
    {
        if (ownFootOnIK && hitOwnLeg)
        {
            return 0.8f;
        }
        return thisHandClutching && !otherHandClutching ? 0.2f : 0.66f;
    }

    // The parent of the hit part (not the hips) follows it: in the same limb it is a little stronger than the hit
    // part, in another a little weaker than it was.
    private void StrengthenOrWeakenParent(int index)
    {
        var connections = rc!.connections;
        int parent = connections[index].parent;
        if (parent <= 0 || parent >= connections.Count)
        {
            return;
        }
        var parentMuscle = MuscleAt(MuscleOf(parent));
        if (parentMuscle is null)
        {
            return;
        }
        float weight;
        if (connections[parent].bodyGroup == connections[index].bodyGroup)
        {
            var own = MuscleAt(MuscleOf(index));
            weight = MathF.Min(1f, (own is null ? parentMuscle.muscleWeight : own.muscleWeight) + 0.1f);
        }
        else
        {
            weight = parentMuscle.muscleWeight - 0.1f;
        }
        parentMuscle.muscleWeight = MathF.Max(MinimumMuscleWeight, weight);
    }

    // The arm hangs: its muscles save their weights and take one drawn weak weight, pinned half as much.
    private void GoLimp(int[] arm, float[] before)
    {
        float w = GameRandom.Range(0.05f, 0.125f);
        for (int i = 0; i < arm.Length; i++)
        {
            if (MuscleAt(arm[i]) is { } m)
            {
                if (i < before.Length)
                {
                    before[i] = m.muscleWeight;
                }
                m.muscleWeight = w;
                m.pinWeight = w * 0.5f;
            }
        }
    }

    // The hand's IK target goes onto the bone of the hit part, at the wound, a little out along the normal and
    // facing along it; the arm's muscles take their joint limits as the parts have them, and a limp arm its
    // strength back.
    private void Clutch(Transform? target, BodyGroup arm, Transform hit, PuppetConnection part, Vector3 point, Vector3 normal,
        ref bool usingHand, ref bool limp, int[] armMuscles, float[] before)
    {
        var bone = GetIKBoneTransform(hit.Name);
        if (bone == null || target == null)
        {
            return;
        }
        var frame = part.RB_Transform != null ? part.RB_Transform : hit;
        target.SetParent(bone, worldPositionStays: true);
        target.LocalPosition = frame.InverseTransformPoint(point);
        target.Position += normal * 0.05f;
        target.Rotation = LookAlong(normal);
        usingHand = true;
        var connections = rc!.connections;
        for (int i = 0; i < connections.Count; i++)
        {
            if (connections[i].bodyGroup == arm && MuscleAt(MuscleOf(i)) is { } m)
            {
                m.ignoreAngularLimits = !connections[i].useAngularLimits;
            }
        }
        if (limp)
        {
            for (int i = 0; i < armMuscles.Length; i++)
            {
                if (MuscleAt(armMuscles[i]) is { } m)
                {
                    m.pinWeight = 1f;
                    m.muscleWeight = i < before.Length ? before[i] : 1f;
                }
            }
            limp = false;
        }
    }

    // A rotation whose forward (+Z) points along the direction, up kept near the world's up.
    private static Quaternion LookAlong(Vector3 direction)
    {
        var f = Vector3.Normalize(direction);
        var up = MathF.Abs(Vector3.Dot(f, Vector3.UnitY)) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        var r = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0f, u.X, u.Y, u.Z, 0f, f.X, f.Y, f.Z, 0f, 0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// Lowers the part's muscle weight by <paramref name="amount"/> (negative: damage / ((resilience + 1) × 2) / 17),
    /// not below 0.05, and each child part's by amount × 1.05 + 0.1, down the whole limb.
    /// </summary>
    public void WeakenSelfAndChildren(int index, float damage, float amount)
    {
        EnsureResolved();
        if (rc == null || (uint)index >= (uint)rc.connections.Count)
        {
            return;
        }
        var part = rc.connections[index];
        if (amount < 0f)
        {
            amount = damage / (((int)part.resiliance + 1) * 2f) / 17f;
        }
        if (MuscleAt(MuscleOf(index)) is { } m)
        {
            m.muscleWeight = MathF.Max(MinimumMuscleWeight, m.muscleWeight - amount);
        }
        if (part.children is { } children)
        {
            for (int i = 0; i < children.Length; i++)
            {
                WeakenSelfAndChildren(children[i], damage, amount * 1.05f + 0.1f);
            }
        }
    }

    /// <summary>
    /// Once: the dying animation (not for a zombie, three times in four, faster for a quick death), the legs'
    /// strength (one time in two), and which foot stands on IK after a leg hit (<paramref name="hitIndex"/>, -1
    /// for none).
    /// </summary>
    public void randomizeLegs(int hitIndex)
    {
        EnsureResolved();
        if (randomizedLegs)
        {
            return;
        }
        randomizedLegs = true;
        if (!isZombie && GameRandom.Value < 0.75f && anim != null)
        {
            float dying = puppet != null ? puppet.stateSettings.killDuration : 15f;
            float s = Math.Clamp((15f - dying) / 15f, 0f, 1f);
            anim.Speed *= 0.7f + 1.3f * s;
            anim.SetInteger(animHash, GameRandom.Range(0, 3));
            anim.Enabled = true;
            TimeSettings.RegisterGameplayAnimator(anim);
        }
        if (GameRandom.Value < 0.5f)
        {
            WeakenLegs();
        }
        if (!isZombie && GameRandom.Value < 0.9f && rc != null && (uint)hitIndex < (uint)rc.connections.Count)
        {
            var group = rc.connections[hitIndex].bodyGroup;
            usingLL = group == BodyGroup.LegL;
            usingRL = group == BodyGroup.LegR;
        }
    }

    // The legs give way: either evenly over the whole leg (0.25 to 0.75) or strong at the hip and halving towards
    // the foot (0.66 to 1); both legs share one weight or each draws its own.
    private void WeakenLegs()
    {
        if (rc == null)
        {
            return;
        }
        bool even = GameRandom.Value < 0.5f;
        float low = even ? 0.25f : 0.66f, high = even ? 0.75f : 1f;
        float shared = GameRandom.Range(low, high);
        bool ownEach = GameRandom.Value >= 0.5f;
        var connections = rc.connections;
        for (int i = 0; i < connections.Count; i++)
        {
            var c = connections[i];
            if (!c.isRootOfGroup || (c.bodyGroup != BodyGroup.LegR && c.bodyGroup != BodyGroup.LegL))
            {
                continue;
            }
            float weight = ownEach ? GameRandom.Range(low, high) : shared;
            WeightLeg(i, weight, even);
        }
    }

    // Breadth first down the leg from its first part, each level halving when the weights do not stay even.
    private void WeightLeg(int first, float weight, bool even)
    {
        var connections = rc!.connections;
        // Level by level without a queue: a level's parts are the children of the previous level's.
        Span<int> level = stackalloc int[connections.Count];
        Span<int> next = stackalloc int[connections.Count];
        int count = 1;
        level[0] = first;
        while (count > 0)
        {
            int nextCount = 0;
            for (int k = 0; k < count; k++)
            {
                int i = level[k];
                if (MuscleAt(MuscleOf(i)) is { } m)
                {
                    m.muscleWeight = weight;
                    m.pinWeight = weight;
                }
                if (connections[i].children is { } children)
                {
                    for (int c = 0; c < children.Length && nextCount < next.Length; c++)
                    {
                        next[nextCount++] = children[c];
                    }
                }
            }
            next[..nextCount].CopyTo(level);
            count = nextCount;
            if (!even)
            {
                weight *= 0.5f;
            }
        }
    }
}

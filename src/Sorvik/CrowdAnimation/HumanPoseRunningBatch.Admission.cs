namespace Sorvik.CrowdAnimation;

public partial class HumanPoseRunningBatch
{
    /// <summary>The bolt rifle's fast movement state, the one state the two-clip tables cover.</summary>
    internal const byte FastMovementState = 1;

    /// <summary>One motion group read against the two clips: each clip's time (seconds) and weight (0 when absent).</summary>
    internal struct Pair
    {
        public double TimeA, TimeB;
        public float WeightA, WeightB;
    }

    /// <summary>
    /// Decides whether a bolt-rifle playback can be sampled from the two clips, whose baked clip indices are
    /// <paramref name="clipA"/> and <paramref name="clipB"/>: active; both layers in fast movement with no
    /// transition and no next group; each current group naming only the two clips at speed 0; both layers at the
    /// same proportions and, for every weighted clip, the same time; both clips at one phase. The comparisons are
    /// exact.
    /// </summary>
    /// <returns><see cref="HumanRunningFallback.None"/> with the shared phase (clip cycles) and clip B's share of
    /// the blend, or the reason the playback is not taken.</returns>
    internal static HumanRunningFallback Admit(in BakedLayeredPlaybackState state, in LayerClock lower, in LayerClock upper,
        int clipA, int clipB, float durationA, float durationB, out double phase, out float blend)
    {
        phase = 0.0;
        blend = 0f;
        if (state.Active != 1)
        {
            return HumanRunningFallback.Inactive;
        }
        if (lower.Current != FastMovementState || upper.Current != FastMovementState || lower.InTransition || upper.InTransition
            || state.LowerTransition != 0f || state.UpperTransition != 0f || state.LowerNext.Count != 0 || state.UpperNext.Count != 0)
        {
            return HumanRunningFallback.StateOrTransition;
        }
        if (!TryRead(state.LowerCurrent, clipA, clipB, out var below) || !TryRead(state.UpperCurrent, clipA, clipB, out var above))
        {
            return HumanRunningFallback.UnsupportedClip;
        }
        double a = below.WeightA, b = below.WeightB, upperA = above.WeightA, upperB = above.WeightB;
        if (a / (a + b) != upperA / (upperA + upperB) || b / (a + b) != upperB / (upperA + upperB)
            || (a > 0.0 && below.TimeA != above.TimeA) || (b > 0.0 && below.TimeB != above.TimeB))
        {
            return HumanRunningFallback.DifferentLayers;
        }
        double shared = a > 0.0 ? below.TimeA / durationA : below.TimeB / durationB;
        if (!double.IsFinite(shared) || (a > 0.0 && b > 0.0 && below.TimeB / durationB != shared))
        {
            return HumanRunningFallback.DifferentClipPhase;
        }
        phase = shared;
        blend = (float)(b / (a + b));
        return HumanRunningFallback.None;
    }

    /// <summary>
    /// Reads one group as a blend of the two clips: 1 to 5 influences, each with a finite non-negative weight, speed
    /// 0 and a finite time; a weighted influence names clip A or clip B, each at most once. False when any of that
    /// fails or neither clip has weight.
    /// </summary>
    internal static bool TryRead(in BakedMotionGroup group, int clipA, int clipB, out Pair pair)
    {
        pair = default;
        if (group.Count < 1 || group.Count > BakedMotionGroup.Capacity)
        {
            return false;
        }
        bool seenA = false, seenB = false;
        for (int i = 0; i < group.Count; i++)
        {
            var influence = group.Get(i);
            if (!float.IsFinite(influence.Weight) || influence.Weight < 0f || influence.Speed != 0f || !double.IsFinite(influence.Time))
            {
                return false;
            }
            if (influence.Weight == 0f)
            {
                continue;
            }
            if (influence.Clip == clipA && !seenA)
            {
                seenA = true;
                pair.TimeA = influence.Time;
                pair.WeightA = influence.Weight;
            }
            else if (influence.Clip == clipB && !seenB)
            {
                seenB = true;
                pair.TimeB = influence.Time;
                pair.WeightB = influence.Weight;
            }
            else
            {
                return false;
            }
        }
        return pair.WeightA > 0f || pair.WeightB > 0f;
    }
}

/*
 * Turns an actor's stored layer states into clip indices, times and weights, and supplies the rate
 * at which a state's normalized time grows. Both paths pick clips through MotionSlot and take
 * blend weights from the shared memo for the actor's X and Y, so the rate and the projected pose
 * agree on the same mix. Projection reads the layer and parameter arrays without advancing them.
 */
namespace Sorvik.CrowdAnimation.Controllers;

public sealed partial class RifleMagazineControllerBatch
{
    private DirectionalWeightMemo weightMemo;

    /// <summary>The actor's weighted clip influences on both layers; inactive and faulted actors are projected too.</summary>
    public BakedLayeredPlaybackState Project(int actor)
    {
        CheckActor(actor);
        ref readonly var lower = ref layers[2 * actor];
        ref readonly var upper = ref layers[2 * actor + 1];
        ref readonly var p = ref parameters[actor];
        var state = new BakedLayeredPlaybackState { Active = active[actor] ? (byte)1 : (byte)0 };
        WriteMotionGroup(ref state.LowerCurrent, lower.Current, 0, lower.CurrentNormalizedTime, p);
        WriteMotionGroup(ref state.UpperCurrent, upper.Current, 1, upper.CurrentNormalizedTime, p);
        // Outside a transition the next group and its progress stay zero. The test also guards the
        // division, since a reset layer has a zero duration and 0/0 would give NaN.
        if (lower.InTransition)
        {
            WriteMotionGroup(ref state.LowerNext, lower.Next, 0, lower.NextNormalizedTime, p);
            state.LowerTransition = (float)(lower.TransitionElapsed / lower.TransitionDuration);
        }
        if (upper.InTransition)
        {
            WriteMotionGroup(ref state.UpperNext, upper.Next, 1, upper.NextNormalizedTime, p);
            state.UpperTransition = (float)(upper.TransitionElapsed / upper.TransitionDuration);
        }
        return state;
    }

    // Growth of normalized time per second: the reload at its speed; a blend as one clip as long as the
    // weight-average of its children, scaled by the cadence.
    private double StateRate(RifleMagazineState state, int layer, in RifleBoltParameters p)
    {
        if (state == RifleMagazineState.Reload)
        {
            // With a 1.4 s reload clip this is 0.7 / 1.4 = 0.5 per second, so one pass takes 2 s
            // whatever the cadence.
            return ReloadSpeed / (double)Duration(ReloadSlot);
        }
        var w = weightMemo.Of(p.X, p.Y, Radius(state));
        double length = 0;
        length += w.Idle * Duration(MotionSlot(state, layer, 0));
        length += w.Forward * Duration(MotionSlot(state, layer, 1));
        length += w.Backward * Duration(MotionSlot(state, layer, 2));
        length += w.Left * Duration(MotionSlot(state, layer, 3));
        length += w.Right * Duration(MotionSlot(state, layer, 4));
        // Half idle of 2 s and half forward of 1 s give a length of 1.5 s, so cadence 1 yields
        // about 0.67 per second; cadence 0 holds the blend still.
        return p.LocomotionCadence / length;
    }

    /// <summary>Fills a zeroed group with the state's influences.</summary>
    private void WriteMotionGroup(ref BakedMotionGroup group, RifleMagazineState state, int layer, double normalized, in RifleBoltParameters p)
    {
        if (state == RifleMagazineState.Reload)
        {
            group.Count = 1;
            group.A = Influence(ReloadSlot, normalized, 1f);
            return;
        }
        var w = weightMemo.Of(p.X, p.Y, Radius(state));
        // All five children are written even at weight zero, and they share one normalized time,
        // which keeps clips of different lengths in phase.
        group.Count = 5;
        group.A = Influence(MotionSlot(state, layer, 0), normalized, w.Idle);
        group.B = Influence(MotionSlot(state, layer, 1), normalized, w.Forward);
        group.C = Influence(MotionSlot(state, layer, 2), normalized, w.Backward);
        group.D = Influence(MotionSlot(state, layer, 3), normalized, w.Left);
        group.E = Influence(MotionSlot(state, layer, 4), normalized, w.Right);
    }

    /// <summary>
    /// The time is in seconds and is not wrapped here: normalized 1.5 on a 2 s clip gives 3 s.
    /// </summary>
    private BakedClipInfluence Influence(int slot, double normalized, float weight) =>
        new(clipIndices[slot], Duration(slot) * normalized, 0f, weight);

    // The upper layer's fast blend plays the left strafe run for its right child too.
    private static int MotionSlot(RifleMagazineState state, int layer, int child)
    {
        // Idle is slot 0 in both blends, and the walks sit at slots 1 to 4, equal to their child
        // numbers.
        if (child == 0 || state == RifleMagazineState.SlowMovement)
        {
            return child;
        }
        // Runs follow the walks, so forward 1 becomes 5 and lower-layer right 4 becomes 8, while
        // upper-layer right becomes 7.
        return child == 4 && layer == 1 ? 7 : child + 4;
    }

    private static float Radius(RifleMagazineState state) =>
        state == RifleMagazineState.FastMovement ? FastRadius : SlowRadius;

    private float Duration(int slot) => durations[slot];
}

namespace Sorvik.CrowdAnimation;

public partial class LayeredHumanPoseBatch
{
    private const string WrongRecipe = "Layer snapshots do not belong to the selected pose recipe.";
    private const string BadActive = "Invalid full-rifle active state.";
    private const string BadTransition = "Invalid full-rifle transition fraction.";
    private const string TransitionClock = "Full-rifle transition clock differs.";
    private const string StrayNext = "Unexpected full-rifle next group.";
    private const string MeleeState = "Unsupported full-body melee state/clock.";
    private const string RangedState = "Unsupported full-rifle state/clock; dense fallback is not permitted.";
    private const string GroupSize = "Full-rifle authored group size differs.";
    private const string Contract = "Full-rifle clip/clock/weight contract differs; dense fallback is not permitted.";
    private const string EmptyGroup = "Empty full-rifle motion group.";

    /// <summary>
    /// Admits one actor's playback for the next <see cref="SampleAndPublish"/>: every influence must name the baked
    /// clip, the clock and the weight the recipe's state allows, and each transition fraction must be the one its
    /// layer clock gives. The admitted state is stored with its influences rewritten to logical clip indices, and
    /// the upper layer is marked for its own retarget only when it would blend other poses than the lower.
    /// Returns false, with <paramref name="reason"/> <see cref="HumanRunningFallback.Inactive"/>, for an inactive
    /// playback; the actor is then not requested.
    /// </summary>
    /// <exception cref="ObjectDisposedException">Disposal has started.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The slot is outside the capacity.</exception>
    /// <exception cref="InvalidOperationException">The batch is evaluating or faulted, the handle is stale, or the
    /// playback breaks the recipe's contract; the last faults the batch for good.</exception>
    public bool SetPlayback(BakedTransformHandle handle, in BakedLayeredPlaybackState state, in LayerClock lower, in LayerClock upper,
        Recipe inputRecipe, out HumanRunningFallback reason)
    {
        RequireHandle(handle);
        int slot = handle.Slot;
        requested![slot] = 0;
        reason = HumanRunningFallback.None;
        if (state.Active == 0)
        {
            reason = HumanRunningFallback.Inactive;
            return false;
        }
        var admitted = state;
        try
        {
            if (inputRecipe != recipe)
            {
                throw new InvalidOperationException(WrongRecipe);
            }
            if (state.Active != 1)
            {
                throw new InvalidOperationException(BadActive);
            }
            AdmitLayer(ref admitted.LowerCurrent, ref admitted.LowerNext, admitted.LowerTransition, lower, 0);
            AdmitLayer(ref admitted.UpperCurrent, ref admitted.UpperNext, admitted.UpperTransition, upper, 1);
        }
        catch
        {
            faulted = true;
            throw;
        }
        playback![slot] = admitted;
        separateUpper![slot] = SameLayers(admitted) ? (byte)0 : (byte)1;
        requested[slot] = 1;
        return true;
    }

    /// <summary>True when the slot's admitted playback gives both layers the same poses (one retarget).</summary>
    internal bool SharesLayers(int slot) => separateUpper![slot] == 0;

    /// <summary>The slot's admitted playback, its influences carrying logical clip indices.</summary>
    internal BakedLayeredPlaybackState AdmittedPlayback(int slot) => playback![slot];

    private void AdmitLayer(ref BakedMotionGroup current, ref BakedMotionGroup next, float transition, in LayerClock clock, int layer)
    {
        AdmitGroup(ref current, clock.Current, layer, clock.CurrentNormalizedTime);
        if (!(transition >= 0f && transition <= 1f))
        {
            throw new InvalidOperationException(BadTransition);
        }
        if (clock.InTransition)
        {
            if (!double.IsFinite(clock.TransitionElapsed) || !double.IsFinite(clock.TransitionDuration) || !(clock.TransitionDuration > 0.0)
                || transition != (float)(clock.TransitionElapsed / clock.TransitionDuration))
            {
                throw new InvalidOperationException(TransitionClock);
            }
            AdmitGroup(ref next, clock.Next, layer, clock.NextNormalizedTime);
        }
        else if (transition != 0f || next.Count != 0)
        {
            throw new InvalidOperationException(StrayNext);
        }
    }

    private void AdmitGroup(ref BakedMotionGroup group, byte state, int layer, double normalized)
    {
        bool clockOk = normalized >= 0.0 && double.IsFinite(normalized);
        if (IsMelee(recipe))
        {
            if (state > HighestState(recipe) || !clockOk)
            {
                throw new InvalidOperationException(MeleeState);
            }
        }
        else if (state > HighestState(recipe) || (state >= 2 && layer != 1) || (IsPistolFamily(recipe) && layer == 1 && state < 2)
                 || !clockOk)
        {
            throw new InvalidOperationException(RangedState);
        }
        bool blend = state <= 1;
        if (group.Count != (blend ? BakedMotionGroup.Capacity : 1))
        {
            throw new InvalidOperationException(GroupSize);
        }
        double sum = 0.0;
        for (int i = 0; i < group.Count; i++)
        {
            var influence = group.Get(i);
            int c = LogicalClip(recipe, state, layer, i);
            if (c < 0 || c >= clips.Length || influence.Clip != source.Clips![c]!.BakedClipIndex
                || influence.Time != (double)clips[c].Duration * normalized || !double.IsFinite(influence.Time)
                || influence.Speed != 0f || !(influence.Weight >= 0f && influence.Weight <= 1f)
                || (!blend && influence.Weight != 1f))
            {
                throw new InvalidOperationException(Contract);
            }
            influence.Clip = c;
            group.Set(i, influence);
            sum += influence.Weight;
        }
        if (!(sum > 0.0) || !double.IsFinite(sum))
        {
            throw new InvalidOperationException(EmptyGroup);
        }
    }

    /// <summary>The highest state number of each recipe's controller.</summary>
    internal static int HighestState(Recipe recipe) => recipe switch
    {
        Recipe.RifleBolt or Recipe.PistolOneArm => 3,
        Recipe.RevolverSingleBolt or Recipe.RevolverSingle or Recipe.ShieldSword2 => 5,
        Recipe.RifleMagazine or Recipe.PistolMagazine or Recipe.Dagger => 2,
        Recipe.RifleBoltSingleReload or Recipe.Shotgun or Recipe.RifleSingleReload or Recipe.SingleHandSlow => 4,
        Recipe.SingleHandBlade or Recipe.LongSword => 8,
        Recipe.Katana => 6,
        _ => -1,
    };

    /// <summary>
    /// The logical clip that blend child <paramref name="child"/> of <paramref name="state"/> plays on
    /// <paramref name="layer"/>; −1 where the recipe has no such state.
    /// </summary>
    internal static int LogicalClip(Recipe recipe, int state, int layer, int child)
    {
        if (recipe == Recipe.Katana)
        {
            return state <= 1 ? child : state + 3;
        }
        if (state == 0)
        {
            return child;
        }
        if (state == 1)
        {
            if (child == 0)
            {
                return 0;
            }
            // The rifles' upper layer runs on the sprint-less run clip.
            if (child == 4 && layer == 1 && recipe is Recipe.RifleBolt or Recipe.RifleMagazine or Recipe.RifleBoltSingleReload
                    or Recipe.RifleSingleReload or Recipe.Shotgun)
            {
                return 7;
            }
            return child + 4;
        }
        if (IsMelee(recipe))
        {
            return state + 7;
        }
        return (recipe, state) switch
        {
            (Recipe.RifleBolt or Recipe.PistolOneArm, 2) => 9,
            (Recipe.RifleBolt or Recipe.PistolOneArm, 3) => 10,
            (Recipe.RifleMagazine or Recipe.PistolMagazine, 2) => 9,
            (Recipe.RevolverSingle or Recipe.RevolverSingleBolt, 2) => 9,
            (Recipe.RevolverSingle or Recipe.RevolverSingleBolt, 3 or 4) => 10,
            (Recipe.RevolverSingle or Recipe.RevolverSingleBolt, 5) => 11,
            (Recipe.RifleBoltSingleReload or Recipe.Shotgun or Recipe.RifleSingleReload, 2 or 3) => 9,
            (Recipe.RifleBoltSingleReload or Recipe.Shotgun or Recipe.RifleSingleReload, 4) => 10,
            _ => -1,
        };
    }

    /// <summary>
    /// True when both layers would blend the same poses: the same weighted clips at the same times, weights
    /// compared after normalising each group, and (mid-transition) the same fraction.
    /// </summary>
    private static bool SameLayers(in BakedLayeredPlaybackState state)
    {
        float lower = state.LowerTransition, upper = state.UpperTransition;
        if (lower == 0f && upper == 0f)
        {
            return SameGroup(state.LowerCurrent, state.UpperCurrent);
        }
        if (lower == 1f && upper == 1f)
        {
            return SameGroup(state.LowerNext, state.UpperNext);
        }
        return lower == upper && SameGroup(state.LowerCurrent, state.UpperCurrent) && SameGroup(state.LowerNext, state.UpperNext);
    }

    private static bool SameGroup(in BakedMotionGroup a, in BakedMotionGroup b)
    {
        double totalA = Total(a), totalB = Total(b);
        int i = 0, j = 0;
        while (true)
        {
            while (i < a.Count && a.Get(i).Weight == 0f) i++;
            while (j < b.Count && b.Get(j).Weight == 0f) j++;
            bool moreA = i < a.Count, moreB = j < b.Count;
            if (!moreA || !moreB)
            {
                return moreA == moreB;
            }
            var x = a.Get(i);
            var y = b.Get(j);
            if (x.Clip != y.Clip || x.Time != y.Time || x.Weight / totalA != y.Weight / totalB)
            {
                return false;
            }
            i++;
            j++;
        }
    }

    private static double Total(in BakedMotionGroup group)
    {
        double total = 0.0;
        for (int i = 0; i < group.Count; i++)
        {
            total += group.Get(i).Weight;
        }
        return total;
    }
}

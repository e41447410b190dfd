using Sorvik.CrowdAnimation.Controllers;

namespace Sorvik.CrowdAnimation.Graph;

// Motions: durations, directional blend weights and the clip influences of a layer's pose.
public sealed partial class AutomatedGraphEvaluator
{
    /// <summary>
    /// Writes the clip influences of <paramref name="layer"/>'s pose into <paramref name="destination"/> from
    /// index 0: the current state's motion at its normalized time and, during a cross-fade, the next state's, each
    /// weighted by its share of the fade and, inside blend trees, by the directional weights. Allocates nothing.
    /// </summary>
    /// <returns>The number of influences written.</returns>
    /// <exception cref="ArgumentOutOfRangeException">The layer is outside [0, <see cref="LayerCount"/>) ("layer").</exception>
    /// <exception cref="ArgumentException">The destination is missing or shorter than
    /// <see cref="MaximumPoseClipInfluences"/> ("destination").</exception>
    /// <exception cref="InvalidOperationException">A blend tree of the pose cannot be played.</exception>
    public int CurrentPoseClipsNonAlloc(int layer, AutomatedGraphClipInfluence[]? destination)
    {
        var clock = Layer(layer);
        if (destination is null || destination.Length < MaximumPoseClipInfluences)
        {
            throw new ArgumentException("Pose influence destination is below the graph's declared maximum.", nameof(destination));
        }
        double w = clock.InTransition ? Math.Min(1.0, clock.BlendElapsed / clock.BlendDuration) : 0;
        int count = 0;
        AddInfluences(clock.States[clock.Current].Motion, clock.CurrentTime, (float)(1.0 - w), destination, ref count);
        if (clock.InTransition)
        {
            AddInfluences(clock.States[clock.Next].Motion, clock.NextTime, (float)w, destination, ref count);
        }
        return count;
    }

    private void AddInfluences(CompiledMotion motion, double time, float weight, AutomatedGraphClipInfluence[] destination, ref int count)
    {
        if (!(weight > 0f) || motion.Kind == MotionKind.None)
        {
            return;
        }
        if (motion.Kind == MotionKind.Clip)
        {
            var clip = motion.Clip!;
            destination[count++] = new AutomatedGraphClipInfluence
            {
                Guid = clip.Guid!,
                LocalId = clip.LocalId,
                Weight = weight,
                ClipTime = clip.Length * time,
            };
            return;
        }
        var weights = Weigh(motion);
        for (int c = 0; c < motion.Children.Length; c++)
        {
            // Read before descending: a child tree weighs into the next level's scratch, not this one.
            float u = weights[c];
            if (u > 0f)
            {
                AddInfluences(motion.Children[c], time, u * weight, destination, ref count);
            }
        }
    }

    // Seconds one normalized cycle of the motion lasts at the current blend position.
    private double Duration(CompiledMotion motion)
    {
        if (motion.Kind == MotionKind.None)
        {
            return 1;
        }
        if (motion.Kind == MotionKind.Clip)
        {
            return motion.Clip!.Length;
        }
        var weights = Weigh(motion);
        double total = 0;
        for (int c = 0; c < motion.Children.Length; c++)
        {
            float u = weights[c];
            total += Duration(motion.Children[c]) * u / motion.TimeScales[c];
        }
        return total;
    }

    // The directional weights of a blend tree's children at the current blend position, in the scratch array of the
    // tree's level, by child position.
    private float[] Weigh(CompiledMotion tree)
    {
        if (tree.Fault is not null)
        {
            throw new InvalidOperationException(tree.Fault);
        }
        var w = RifleBoltControllerBatch.DirectionalWeights(floats[tree.X], floats[tree.Y], tree.Radius);
        var weights = blendWeightsScratch[tree.Level];
        weights[tree.IdleChild] = w.Idle;
        weights[tree.LeftChild] = w.Left;
        weights[tree.RightChild] = w.Right;
        weights[tree.ForwardChild] = w.Forward;
        weights[tree.BackwardChild] = w.Backward;
        return weights;
    }
}

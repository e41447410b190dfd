using System.Numerics;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.CrowdAnimation;

public partial class BakedLayeredAnimationBatch
{
    /// <summary>Actors one work item of <see cref="SampleCurrentPose"/> samples.</summary>
    private const int ActorsPerChunk = 16;

    private static readonly ProfilerMarker sampleMarker = new("Sorvik.CrowdAnimation.SampleLayered");

    private readonly Action<int> sampleChunk;

    private void SampleChunk(int chunk)
    {
        int end = Math.Min(Capacity, (chunk + 1) * ActorsPerChunk);
        for (int a = chunk * ActorsPerChunk; a < end; a++)
        {
            SampleActor(a);
        }
    }

    // States are read as stored: influence clocks are absolute times the controllers recompute every frame, so the
    // pass advances nothing.
    private void SampleActor(int actor)
    {
        ref readonly var state = ref states[actor];
        if (state.Active == 0)
        {
            return;
        }
        int bones = BoneCount;
        int first = actor * bones;
        bool upper = state.UpperCurrent.Count > 0;
        for (int b = 0; b < bones; b++)
        {
            var lower = Mix(state.LowerCurrent, b);
            if (state.LowerTransition > 0f)
            {
                lower = SampledLocalPose.Blend(lower, Mix(state.LowerNext, b), state.LowerTransition);
            }
            float m = upperLayerMask[b];
            if (m > 0f && upper)
            {
                var upperPose = Mix(state.UpperCurrent, b);
                if (state.UpperTransition > 0f)
                {
                    upperPose = SampledLocalPose.Blend(upperPose, Mix(state.UpperNext, b), state.UpperTransition);
                }
                lower = SampledLocalPose.Blend(lower, upperPose, m);
            }
            poses[first + b] = lower;
        }
    }

    /// <summary>
    /// A group's weighted pose at one bone: the heaviest influence (the earliest of equals) is sampled first and
    /// sets the rotation hemisphere; every other weighted influence is flipped onto it before the weighted sum, whose
    /// rotation is then made unit length. Weights sum to 1 after <see cref="SetPlayback"/>.
    /// </summary>
    private SampledLocalPose Mix(in BakedMotionGroup group, int bone)
    {
        int count = group.Count;
        int dominant = 0;
        float heaviest = group.A.Weight;
        for (int i = 1; i < count; i++)
        {
            float w = group.Get(i).Weight;
            if (w > heaviest)
            {
                heaviest = w;
                dominant = i;
            }
        }
        var lead = SampleInfluence(group.Get(dominant), bone);
        if (count == 1)
        {
            return lead;
        }
        var position = Vector3.Zero;
        var rotation = default(Quaternion);
        var scale = Vector3.Zero;
        for (int i = 0; i < count; i++)
        {
            var influence = group.Get(i);
            float w = influence.Weight;
            if (w == 0f)
            {
                continue;
            }
            var pose = i == dominant ? lead : SampleInfluence(influence, bone);
            var q = pose.Rotation;
            if (Quaternion.Dot(q, lead.Rotation) < 0f)
            {
                q = -q;
            }
            position += pose.Position * w;
            rotation += q * w;
            scale += pose.Scale * w;
        }
        float length = rotation.Length();
        return new SampledLocalPose(position, new Quaternion(rotation.X / length, rotation.Y / length, rotation.Z / length, rotation.W / length), scale);
    }

    private SampledLocalPose SampleInfluence(in BakedClipInfluence influence, int bone) =>
        BakedClipTable.Sample(samples, clips[influence.Clip], BoneCount, bone, influence.Time);
}

/*
 * Steps an engine Animator and the crowd humanoid batch side by side for 90 frames and compares
 * the local pose of the rig's owned bones after each. The animator leads: its two layer times are
 * read after every update and turned by Walk into the five-clip blend the batch samples. The crowd
 * side needs its calls in order: the publisher binds the transforms, the batch binds the handle,
 * and each step sets the playback before it samples and publishes.
 */
using System.Numerics;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd;

/// <summary>
/// A rifle soldier walking straight ahead, posed by the engine animator playing the family's controller, and the
/// same rig posed by the crowd humanoid path from the animator's state and time, agree bone for bone.
/// </summary>
public sealed class CrowdAnimatorParityTests
{
    [Fact]
    public void TheHumanoidPathPosesAWalkingRifleSoldierAsTheAnimatorDoes()
    {
        EngineRuntime.Reset();
        Assert.True(CrowdPoseLibrary.TryGet(StockRangedRecipeKind.RifleMagazine, out var family, out var error), error);
        var skin = ContentLibrary.Skins.All[0];
        var animated = UnitFactory.Build(skin);
        var animator = animated.SceneObject.AddComponent<Animator>();
        animator.Avatar = family!.Rig;
        animator.Controller = AnimationLibrary.Instantiate(AnimationLibrary.ControllerNameFor(StockRangedRecipeKind.RifleMagazine, ranged: true));
        var crowd = UnitFactory.Build(skin);
        using var publisher = new BakedTransformPublisher(family.Baked, 1);
        using var batch = new HumanPoseRunningBatch(family.Table, 1);
        var handle = publisher.Bind(0, crowd.Transform, family.Channels);
        batch.Bind(handle);

        var clips = family.Table.Clips!;
        float radius = family.Controller.Definition.Layers[0].States[0].BlendRadius;
        // The direction (0, 1) must match the X and Y parameters set on the animator below, and
        // the radius comes from the same controller state, so both sides blend the clips with
        // equal weights.
        var weights = DirectionalBlend.Weights(0f, 1f, radius);
        float worst = 0;
        string where = "";
        for (int step = 0; step < 90; step++)
        {
            animator.SetFloat("X", 0f);
            animator.SetFloat("Y", 1f);
            animator.SetFloat("Magnitude", 0.3f);
            animator.SetFloat("LocomotionCadence", 1f);
            animator.Update(1f / 60f);
            // The times are read after Update, so the crowd samples the very instant the animator
            // has just posed. Each layer has its own clock.
            double lowerTime = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;
            double upperTime = animator.GetCurrentAnimatorStateInfo(1).NormalizedTime;
            var state = new BakedLayeredPlaybackState { Active = 1, LowerCurrent = Walk(lowerTime), UpperCurrent = Walk(upperTime) };
            var lower = new LayerClock { CurrentNormalizedTime = lowerTime };
            var upper = new LayerClock { CurrentNormalizedTime = upperTime };
            Assert.True(batch.SetPlayback(handle, state, lower, upper, LayeredHumanPoseBatch.Recipe.RifleMagazine, out _));
            Assert.Equal(1, batch.SampleAndPublish(publisher, [true]));
            foreach (int b in ContentLibrary.Rig.OwnedBones)
            {
                var a = animated.Bones[b];
                var c = crowd.Bones[b];
                // The absolute dot product treats q and -q as the same rotation, and the cap at 1
                // keeps rounding from turning Acos into NaN. A dot of 0.999999 gives about 0.0028
                // rad, already over the limit of 0.002.
                float angle = 2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a.LocalRotation), Quaternion.Normalize(c.LocalRotation)))));
                float distance = Vector3.Distance(a.LocalPosition, c.LocalPosition);
                if (angle > worst || distance > 1e-3f)
                {
                    worst = Math.Max(worst, angle);
                    where = $"step {step}, bone {ContentLibrary.Rig.Paths[b]}: {angle} rad, {distance} m (times {lowerTime}, {upperTime})";
                }
            }
        }
        Assert.True(worst < 2e-3f, where);

        // Gives each of the first five clips the same share of its own length, so clips of
        // different durations stay in phase: at 0.5, a 1.2 s clip is read at 0.6 s and a 0.8 s
        // clip at 0.4 s. The time is not wrapped here.
        BakedMotionGroup Walk(double normalized)
        {
            var group = new BakedMotionGroup { Count = 5 };
            for (int child = 0; child < 5; child++)
            {
                group.Set(child, new BakedClipInfluence(clips[child]!.BakedClipIndex, clips[child]!.Duration * normalized, 0f, weights.Get(child)));
            }
            return group;
        }
    }
}

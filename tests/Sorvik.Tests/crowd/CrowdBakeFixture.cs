using System.Numerics;
using Sorvik.Content;
using Sorvik.ContentGen.Crowd;
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd;

/// <summary>
/// The crowd bakes of the committed clips, rig and controllers, built once for a test class: the dense-only bake
/// the content carries while no humanoid extraction exists, and one through <see cref="StandInHumanoid"/>, which
/// exercises the table and residual paths.
/// </summary>
public sealed class CrowdBakeFixture
{
    public CrowdBakeFixture()
    {
        EngineRuntime.Reset();
        ClipsAnim = ContentFolder.ReadFile("clips.anim");
        RigJson = ContentFolder.ReadFile("rig.json");
        ControllersJson = ContentFolder.ReadFile("controllers.json");
        Dense = CrowdBakes.Build(ClipsAnim, RigJson, ControllersJson, humanoidFor: null);
        Humanoid = new StandInHumanoid();
        WithTables = CrowdBakes.Build(ClipsAnim, RigJson, ControllersJson, _ => Humanoid);
    }

    public byte[] ClipsAnim { get; }

    public byte[] RigJson { get; }

    public byte[] ControllersJson { get; }

    internal CrowdBakes.Result Dense { get; }

    internal CrowdBakes.Result WithTables { get; }

    internal StandInHumanoid Humanoid { get; }
}

/// <summary>
/// A humanoid source with a known, simple extraction: the frame holds the hips' position and rotation, and muscle
/// m holds the x component of bone (m mod 57) + 1's rotation. Its retarget poses the baseline with the hips from
/// the frame and bones 24 to 26 turned by a fixed offset about x, so the residual that undoes it is known.
/// </summary>
internal sealed class StandInHumanoid : ICrowdHumanoidSource
{
    public static readonly Quaternion Offset = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);

    private const int Hips = 2;

    public IReadOnlyList<string> MuscleNames { get; } = Enumerable.Range(0, CanonicalPoseRig.MuscleCount).Select(m => $"Muscle {m}").ToArray();

    public string RigName => "StandIn";

    public (string Guid, long LocalId) Identity(StockRangedRecipeKind kind, int logicalClip, AnimationClip clip) =>
        ($"{(int)kind:x2}{logicalClip:x2}".PadRight(32, 'a'), 1000L * (int)kind + logicalClip + 1);

    public void Extract(ReadOnlySpan<BakedLocalPose> pose, Span<float> frame)
    {
        var hips = pose[Hips];
        frame[0] = hips.Position.X;
        frame[1] = hips.Position.Y;
        frame[2] = hips.Position.Z;
        frame[3] = hips.Rotation.X;
        frame[4] = hips.Rotation.Y;
        frame[5] = hips.Rotation.Z;
        frame[6] = hips.Rotation.W;
        for (int m = 0; m < CanonicalPoseRig.MuscleCount; m++)
        {
            frame[CanonicalPoseRig.FirstMuscleChannel + m] = pose[m % 57 + 1].Rotation.X;
        }
    }

    public void Retarget(ReadOnlySpan<float> frame, ReadOnlySpan<BakedLocalPose> baseline, Span<float> retargeted)
    {
        for (int b = 0; b < baseline.Length; b++)
        {
            var p = baseline[b].Position;
            var q = baseline[b].Rotation;
            if (b == Hips)
            {
                p = new Vector3(frame[0], frame[1], frame[2]);
                q = new Quaternion(frame[3], frame[4], frame[5], frame[6]);
            }
            else if (b is >= 24 and <= 26)
            {
                q = Offset * q;
            }
            int o = b * CanonicalPoseRig.RetargetedBoneStride;
            retargeted[o] = p.X;
            retargeted[o + 1] = p.Y;
            retargeted[o + 2] = p.Z;
            retargeted[o + 3] = q.X;
            retargeted[o + 4] = q.Y;
            retargeted[o + 5] = q.Z;
            retargeted[o + 6] = q.W;
        }
    }
}

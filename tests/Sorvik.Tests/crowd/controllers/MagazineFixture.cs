using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>
/// Small baked assets for the two magazine families: the ten clips by name (poses of a two-bone rig, which the
/// controllers never read), walks 1 s, runs 0.8 s (the right strafe runs 0.6 s, so slot 7 and 8 differ), idle
/// 2 s and a 1 s reload with its one "ReloadEnd" event. Clip order is reversed against the slots, so a
/// controller that confuses slots with clip indices is caught.
/// </summary>
internal static class MagazineFixture
{
    public const float ReloadDuration = 1f;

    public static float Duration(int slot) => slot switch
    {
        0 => 2f,
        <= 4 => 1f,
        8 => 0.6f,
        <= 7 => 0.8f,
        _ => ReloadDuration,
    };

    /// <summary>Index of the clip of a slot in the fixture's clip array.</summary>
    public static int ClipIndex(int slot) => 9 - slot;

    public static BakedAnimationAsset Rifle(float eventTime = 0.5f) =>
        Asset(RifleMagazineControllerBatch.ControllerPath, RifleMagazineControllerBatch.ClipNames, eventTime);

    public static BakedAnimationAsset Pistol(float eventTime = 0.5f) =>
        Asset(PistolMagazineControllerBatch.ControllerPath, PistolMagazineControllerBatch.ClipNames, eventTime);

    public static BakedAnimationAsset Asset(string controller, IReadOnlyList<string> names, float eventTime)
    {
        var clips = new BakedAnimationClip?[10];
        for (int slot = 0; slot < 10; slot++)
        {
            clips[ClipIndex(slot)] = new BakedAnimationClip
            {
                Name = names[slot],
                Duration = Duration(slot),
                SampleRate = 240f,
                Loop = slot != 9,
                FrameCount = 2,
                Poses = new BakedLocalPose[4],
                Events = slot == 9 ? [new BakedAnimationEvent { Time = eventTime, FunctionName = "ReloadEnd" }] : null,
            };
        }
        return new BakedAnimationAsset
        {
            SourceController = controller,
            BonePaths = ["", "Root"],
            ParentIndices = [-1, 0],
            BindPose = new BakedLocalPose[2],
            Clips = clips,
        };
    }

    public static RifleBoltParameters With(float x = 0f, float y = 0f, float magnitude = 0f, bool reloading = false)
    {
        var p = RifleBoltParameters.Defaults;
        p.X = x;
        p.Y = y;
        p.Magnitude = magnitude;
        p.Reloading = reloading;
        return p;
    }
}

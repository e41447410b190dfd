using Sorvik.CrowdAnimation;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>
/// Small baked assets for the bolt rifle, one-arm pistol and single-reload bolt rifle controllers: every slot's clip
/// by name, with chosen lengths and events and no poses (the controllers read only names, lengths, loop flags and
/// events). Locomotion clips last 1 s unless told otherwise.
/// </summary>
internal static class BoltFamilyFixture
{
    public static readonly string[] RifleLocomotion =
    [
        "Rifle_Idle", "Rifle_WalkFwdLoop", "Rifle_WalkBwdLoop", "Rifle_StrafeLeftLoop", "Rifle_StrafeRightLoop",
        "Rifle_RunFwdLoop", "Rifle_RunBwdLoop", "Rifle_StrafeRunLeftLoop", "Rifle_StrafeRunRightLoop",
    ];

    public static readonly string[] PistolLocomotion =
    [
        "Pistol_Idle", "Pistol_WalkFwdLoop", "Pistol_WalkBwdLoop", "Pistol_StrafeLeftLoop", "Pistol_StrafeRightLoop",
        "Pistol_RunFwdLoop", "Pistol_RunBwdLoop", "Pistol_StrafeRunLeftLoop", "Pistol_StrafeRunRightLoop",
    ];

    public static BakedAnimationEvent Event(string name, float time) => new() { FunctionName = name, Time = time };

    public static BakedAnimationClip Clip(string name, float duration, bool loop, params BakedAnimationEvent[] events) =>
        new() { Name = name, Duration = duration, Loop = loop, SampleRate = 240f, FrameCount = 2, Events = events.Length == 0 ? null : events };

    private static List<BakedAnimationClip?> Locomotion(string[] names) =>
        names.Select((n, i) => (BakedAnimationClip?)Clip(n, i == 0 ? 2f : 1f, true)).ToList();

    /// <summary>Bolt rifle: reload without the bolt 2 s; bolt 1 s with "RackSound" at 0.1 s and "ReloadEndSingle" at 0.5 s.</summary>
    public static BakedAnimationAsset RifleBolt(float boltLength = 1f, BakedAnimationEvent[]? boltEvents = null)
    {
        var clips = Locomotion(RifleLocomotion);
        clips.Add(Clip("Rifle_Reload_NOBOLT", 2f, false));
        clips.Add(Clip("Rifle_Bolt", boltLength, false, boltEvents ?? [Event("RackSound", 0.1f), Event("ReloadEndSingle", 0.5f)]));
        // Stored in reverse: the controller finds its clips by name, not position.
        clips.Reverse();
        return new BakedAnimationAsset { Clips = clips.ToArray(), SourceController = "Assets/Animations/Pistol/RifleBolt.controller" };
    }

    /// <summary>One-arm pistol: armed idle 1.5 s; reload 2 s with "ReloadEnd" at 1.6 s.</summary>
    public static BakedAnimationAsset PistolOneArm()
    {
        var clips = Locomotion(PistolLocomotion);
        clips.Add(Clip("Armed-Idle-Pistol-R", 1.5f, true));
        clips.Add(Clip("Pistol_Reload_2", 2f, false, Event("ReloadEnd", 1.6f)));
        return new BakedAnimationAsset { Clips = clips.ToArray(), SourceController = "Assets/Animations/Pistol/PistolOneArm.controller" };
    }

    /// <summary>Single-reload bolt rifle: insert 1 s with "SingleInsert" at 0.6 s; bolt 1 s with "ReloadEndSingle" at
    /// 0.7 s and "RackSound" at 0.</summary>
    public static BakedAnimationAsset RifleBoltSingleReload()
    {
        var clips = Locomotion(RifleLocomotion);
        clips.Add(Clip("ShotgunInsert", 1f, false, Event("SingleInsert", 0.6f)));
        clips.Add(Clip("Rifle_Bolt", 1f, false, Event("ReloadEndSingle", 0.7f), Event("RackSound", 0f)));
        return new BakedAnimationAsset { Clips = clips.ToArray(), SourceController = "Assets/Animations/Pistol/RifleBoltSingleReload.controller" };
    }

    /// <summary>The clip of that name in the asset.</summary>
    public static BakedAnimationClip Named(BakedAnimationAsset asset, string name) => asset.Clips!.First(c => c?.Name == name)!;

    /// <summary>The index of the clip of that name in the asset.</summary>
    public static int IndexOf(BakedAnimationAsset asset, string name) => Array.FindIndex(asset.Clips!, c => c?.Name == name);
}

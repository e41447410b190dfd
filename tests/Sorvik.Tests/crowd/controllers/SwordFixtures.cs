using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>
/// Small baked assets for the long sword and the shield and sword: the families' clips with round timings and no
/// poses (the controllers read names, durations, loops and events only). Every attack plays at one normalized
/// unit a second, so normalized times read as seconds: the long sword's attacks last 1 s, the shield family's
/// attacks 0.55 s and its block 0.6 s. Attack events sit at 0.5, 0.6 and 0.7 of the clip, stored out of time order.
/// </summary>
internal static class SwordFixtures
{
    public static BakedAnimationAsset LongSword()
    {
        var clips = new BakedAnimationClip?[LongSwordControllerBatch.ClipCount];
        for (int slot = 0; slot < clips.Length; slot++)
        {
            float duration = slot < 9 ? 0.8f + 0.05f * slot : 1f;
            clips[slot] = Clip(LongSwordControllerBatch.ClipNames[slot], duration, slot < 9, slot < 9 ? [] : AttackEvents(duration));
        }
        return new BakedAnimationAsset { SourceController = LongSwordControllerBatch.ControllerPath, Clips = clips };
    }

    public static LongSwordClipBinding[] LongSwordBindings() =>
        [.. Enumerable.Range(0, LongSwordControllerBatch.ClipCount)
            .Select(s => new LongSwordClipBinding(LongSwordControllerBatch.ClipGuids[s], LongSwordControllerBatch.ClipLocalIds[s], s))];

    public static BakedAnimationAsset ShieldSword2()
    {
        var clips = new BakedAnimationClip?[ShieldSword2ControllerBatch.ClipCount];
        for (int slot = 0; slot < clips.Length; slot++)
        {
            float duration = slot < 9 ? 0.8f + 0.05f * slot : slot < 12 ? 0.55f : 0.6f;
            var events = slot < 9 ? [] : slot < 12 ? AttackEvents(duration) : [Event("AttackEnd", 0.5f * duration)];
            clips[slot] = Clip(ShieldSword2ControllerBatch.ClipNames[slot], duration, slot < 9, events);
        }
        return new BakedAnimationAsset { SourceController = ShieldSword2ControllerBatch.ControllerPath, Clips = clips };
    }

    public static ShieldSword2ClipBinding[] ShieldSword2Bindings() =>
        [.. Enumerable.Range(0, ShieldSword2ControllerBatch.ClipCount)
            .Select(s => new ShieldSword2ClipBinding(ShieldSword2ControllerBatch.ClipGuids[s], ShieldSword2ControllerBatch.ClipLocalIds[s], s))];

    public static BakedAnimationEvent Event(string name, float time) => new() { FunctionName = name, Time = time };

    private static BakedAnimationEvent[] AttackEvents(float duration) =>
        [Event("AttackEnd", 0.7f * duration), Event("EnableDamage", 0.5f * duration), Event("DisableDamage", 0.6f * duration)];

    private static BakedAnimationClip Clip(string name, float duration, bool loop, BakedAnimationEvent[] events) =>
        new() { Name = name, Duration = duration, Loop = loop, SampleRate = 240f, FrameCount = 2, Events = events };
}

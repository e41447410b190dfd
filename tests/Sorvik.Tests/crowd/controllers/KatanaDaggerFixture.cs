/*
 * Builds ten-clip katana and dagger assets and the controller batches that run on them. The asset
 * builders walk the slots, store each clip at Baked(slot) and write that same index into the
 * slot's binding; the batch helpers hand both to the controller.
 */
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>
/// Small baked assets for the melee controllers: clips with names, lengths, loop flags and events, no poses.
/// The baked clip list is the slot order reversed, so a test can tell a slot from the baked clip realising it.
/// </summary>
internal static class KatanaDaggerFixture
{
    /// <summary>Attack clip length in seconds, and its three events (array order: end, enable, disable).</summary>
    public const float AttackSeconds = 1.4f;
    /// <summary>
    /// The order is 0.3, 0.6, 1.0, all inside the 1.4 second clip, so damage is enabled for 0.3
    /// seconds and the end event comes 0.4 seconds before the clip runs out.
    /// </summary>
    public const float EnableAt = 0.3f, DisableAt = 0.6f, EndAt = 1.0f;

    /// <summary>
    /// Indexed by slot. The dagger uses all nine entries, the katana only the first five, since its
    /// slots 5 to 9 are attacks.
    /// </summary>
    public static readonly float[] LocomotionSeconds = [1.0f, 1.2f, 1.1f, 0.9f, 1.0f, 0.8f, 0.7f, 0.75f, 0.85f];

    /// <summary>
    /// Slot 0 maps to clip 9 and slot 9 to clip 0. Applying it twice gives the slot back, so it
    /// also turns a baked index into a slot.
    /// </summary>
    public static int Baked(int slot) => 9 - slot;

    /// <summary>
    /// Returns a new array per call, so clips do not share their events.
    /// </summary>
    public static BakedAnimationEvent[] AttackEvents() =>
    [
        new() { FunctionName = "AttackEnd", Time = EndAt },
        new() { FunctionName = "EnableDamage", Time = EnableAt },
        new() { FunctionName = "DisableDamage", Time = DisableAt },
    ];

    public static (BakedAnimationAsset Asset, KatanaClipBinding[] Bindings) Katana()
    {
        var clips = new BakedAnimationClip?[10];
        var bindings = new KatanaClipBinding[10];
        for (int slot = 0; slot < 10; slot++)
        {
            // Slots 0 to 4 are looping locomotion without events, slots 5 to 9 attacks that play
            // once.
            bool attack = slot >= 5;
            clips[Baked(slot)] = new BakedAnimationClip
            {
                Name = KatanaControllerBatch.ClipNames[slot],
                Duration = attack ? AttackSeconds : LocomotionSeconds[slot],
                Loop = !attack,
                SampleRate = 240,
                Events = attack ? AttackEvents() : null,
            };
            bindings[slot] = new KatanaClipBinding(KatanaControllerBatch.ClipGuids[slot], KatanaControllerBatch.ClipLocalIds[slot], Baked(slot));
        }
        return (new BakedAnimationAsset { SourceController = KatanaControllerBatch.ControllerPath, Clips = clips }, bindings);
    }

    public static (BakedAnimationAsset Asset, DaggerClipBinding[] Bindings) Dagger()
    {
        var clips = new BakedAnimationClip?[10];
        var bindings = new DaggerClipBinding[10];
        for (int slot = 0; slot < 10; slot++)
        {
            // Only slot 9 attacks. The other clips carry an empty event array, where the katana's
            // carry null, so both forms reach a controller.
            bool attack = slot == 9;
            clips[Baked(slot)] = new BakedAnimationClip
            {
                Name = DaggerControllerBatch.ClipNames[slot],
                Duration = attack ? AttackSeconds : LocomotionSeconds[slot],
                Loop = !attack,
                SampleRate = 240,
                Events = attack ? AttackEvents() : [],
            };
            bindings[slot] = new DaggerClipBinding(DaggerControllerBatch.ClipGuids[slot], DaggerControllerBatch.ClipLocalIds[slot], Baked(slot));
        }
        return (new BakedAnimationAsset { SourceController = DaggerControllerBatch.ControllerPath, Clips = clips }, bindings);
    }

    public static KatanaControllerBatch KatanaBatch(int capacity = 2)
    {
        var (asset, bindings) = Katana();
        return new KatanaControllerBatch(asset, bindings, capacity);
    }

    public static DaggerControllerBatch DaggerBatch(int capacity = 2)
    {
        var (asset, bindings) = Dagger();
        return new DaggerControllerBatch(asset, bindings, capacity);
    }
}

using Sorvik.CrowdAnimation.Controllers;

namespace Sorvik.CrowdAnimation.Gameplay;

// The eight typed families (the six full-body melee families and the two typed layered ones): whole records,
// projection, humanoid playback and clocks, each through its own named operation. Each refuses a driver of
// another family before touching anything.
public sealed partial class StockRangedControllerDriver
{
    /// <summary>The slot's whole Blade parameter record.</summary>
    public SingleHandBladeParameters GetBladeParameters(int slot) =>
        (blade ?? throw new InvalidOperationException("Blade parameters requested from another recipe."))
            .GetParameters(slot);

    /// <summary>
    /// Replaces the slot's whole Blade parameter record. The controller refuses a non-finite
    /// float or a negative cadence.
    /// </summary>
    public void SetBladeParameters(int slot, SingleHandBladeParameters value) =>
        (blade ?? throw new InvalidOperationException("Blade parameters supplied to another recipe."))
            .SetParameters(slot, value);

    /// <summary>The slot's controller state projected into a sampler playback.</summary>
    public SingleHandBladePlaybackState ProjectBlade(int slot) =>
        (blade ?? throw new InvalidOperationException("Blade playback requested from another recipe.")).Project(slot);

    /// <summary>
    /// Hands <paramref name="playback"/> with the layer clock of <paramref name="handle"/>'s slot to the humanoid
    /// batch; <paramref name="reason"/> is the batch's answer.
    /// </summary>
    public bool SetBladeHumanPlayback(HumanPoseRunningBatch sampler, BakedTransformHandle handle,
        in SingleHandBladePlaybackState playback, out HumanRunningFallback reason)
    {
        var controller = blade ?? throw new InvalidOperationException("Blade sampler input belongs to another recipe.");
        ArgumentNullException.ThrowIfNull(sampler);
        var layer = controller.GetLayerSnapshot(handle.Slot);
        return sampler.SetPlayback(handle, playback, layer, out reason);
    }

    /// <summary>The clock of the slot's one layer.</summary>
    public SingleHandBladeLayerSnapshot GetBladeSnapshot(int slot) =>
        (blade ?? throw new InvalidOperationException("Blade clock requested from another recipe.")).GetLayerSnapshot(slot);

    /// <summary>The slot's whole ShieldSword2 parameter record.</summary>
    public ShieldSword2Parameters GetShieldParameters(int slot) =>
        (shield ?? throw new InvalidOperationException("ShieldSword2 parameters requested from another recipe."))
            .GetParameters(slot);

    /// <summary>
    /// Replaces the slot's whole ShieldSword2 parameter record. The controller refuses a non-finite
    /// float or a negative cadence.
    /// </summary>
    public void SetShieldParameters(int slot, ShieldSword2Parameters value) =>
        (shield ?? throw new InvalidOperationException("ShieldSword2 parameters supplied to another recipe."))
            .SetParameters(slot, value);

    /// <summary>The slot's controller state projected into a sampler playback.</summary>
    public ShieldSword2PlaybackState ProjectShield(int slot) =>
        (shield ?? throw new InvalidOperationException("ShieldSword2 playback requested from another recipe."))
            .Project(slot);

    /// <summary>
    /// Hands <paramref name="playback"/> with the layer clock of <paramref name="handle"/>'s slot to the humanoid
    /// batch; <paramref name="reason"/> is the batch's answer.
    /// </summary>
    public bool SetShieldHumanPlayback(HumanPoseRunningBatch sampler, BakedTransformHandle handle,
        in ShieldSword2PlaybackState playback, out HumanRunningFallback reason)
    {
        var controller = shield ?? throw new InvalidOperationException("ShieldSword2 sampler input belongs to another recipe.");
        ArgumentNullException.ThrowIfNull(sampler);
        var layer = controller.GetLayerSnapshot(handle.Slot);
        return sampler.SetPlayback(handle, playback, layer, out reason);
    }

    /// <summary>The clock of the slot's one layer.</summary>
    public ShieldSword2LayerSnapshot GetShieldSnapshot(int slot) =>
        (shield ?? throw new InvalidOperationException("ShieldSword2 clock requested from another recipe."))
            .GetLayerSnapshot(slot);

    /// <summary>The slot's whole LongSword parameter record.</summary>
    public LongSwordParameters GetLongSwordParameters(int slot) =>
        (longSword ?? throw new InvalidOperationException("LongSword parameters requested from another recipe."))
            .GetParameters(slot);

    /// <summary>
    /// Replaces the slot's whole LongSword parameter record. The controller refuses a non-finite
    /// float or a negative cadence.
    /// </summary>
    public void SetLongSwordParameters(int slot, LongSwordParameters value) =>
        (longSword ?? throw new InvalidOperationException("LongSword parameters supplied to another recipe."))
            .SetParameters(slot, value);

    /// <summary>The slot's controller state projected into a sampler playback.</summary>
    public LongSwordPlaybackState ProjectLongSword(int slot) =>
        (longSword ?? throw new InvalidOperationException("LongSword playback requested from another recipe."))
            .Project(slot);

    /// <summary>
    /// Hands <paramref name="playback"/> with the layer clock of <paramref name="handle"/>'s slot to the humanoid
    /// batch; <paramref name="reason"/> is the batch's answer.
    /// </summary>
    public bool SetLongSwordHumanPlayback(HumanPoseRunningBatch sampler, BakedTransformHandle handle,
        in LongSwordPlaybackState playback, out HumanRunningFallback reason)
    {
        var controller = longSword ?? throw new InvalidOperationException("LongSword sampler input belongs to another recipe.");
        ArgumentNullException.ThrowIfNull(sampler);
        var layer = controller.GetLayerSnapshot(handle.Slot);
        return sampler.SetPlayback(handle, playback, layer, out reason);
    }

    /// <summary>The clock of the slot's one layer.</summary>
    public LongSwordLayerSnapshot GetLongSwordSnapshot(int slot) =>
        (longSword ?? throw new InvalidOperationException("LongSword clock requested from another recipe."))
            .GetLayerSnapshot(slot);

    /// <summary>The slot's whole SingleHandSlow parameter record.</summary>
    public SingleHandSlowParameters GetSingleHandSlowParameters(int slot) =>
        (singleHandSlow ?? throw new InvalidOperationException("SingleHandSlow parameters requested from another recipe."))
            .GetParameters(slot);

    /// <summary>
    /// Replaces the slot's whole SingleHandSlow parameter record. The controller refuses a non-finite
    /// float or a negative cadence.
    /// </summary>
    public void SetSingleHandSlowParameters(int slot, SingleHandSlowParameters value) =>
        (singleHandSlow ?? throw new InvalidOperationException("SingleHandSlow parameters supplied to another recipe."))
            .SetParameters(slot, value);

    /// <summary>The slot's controller state projected into a sampler playback.</summary>
    public SingleHandSlowPlaybackState ProjectSingleHandSlow(int slot) =>
        (singleHandSlow ?? throw new InvalidOperationException("SingleHandSlow playback requested from another recipe."))
            .Project(slot);

    /// <summary>
    /// Hands <paramref name="playback"/> with the layer clock of <paramref name="handle"/>'s slot to the humanoid
    /// batch; <paramref name="reason"/> is the batch's answer.
    /// </summary>
    public bool SetSingleHandSlowHumanPlayback(HumanPoseRunningBatch sampler, BakedTransformHandle handle,
        in SingleHandSlowPlaybackState playback, out HumanRunningFallback reason)
    {
        var controller = singleHandSlow ?? throw new InvalidOperationException("SingleHandSlow sampler input belongs to another recipe.");
        ArgumentNullException.ThrowIfNull(sampler);
        var layer = controller.GetLayerSnapshot(handle.Slot);
        return sampler.SetPlayback(handle, playback, layer, out reason);
    }

    /// <summary>The clock of the slot's one layer.</summary>
    public SingleHandSlowLayerSnapshot GetSingleHandSlowSnapshot(int slot) =>
        (singleHandSlow ?? throw new InvalidOperationException("SingleHandSlow clock requested from another recipe."))
            .GetLayerSnapshot(slot);

    /// <summary>The slot's whole Shotgun parameter record.</summary>
    public ShotgunParameters GetShotgunParameters(int slot) =>
        (shotgun ?? throw new InvalidOperationException("Shotgun parameters requested from another recipe."))
            .GetParameters(slot);

    /// <summary>
    /// Replaces the slot's whole Shotgun parameter record. The controller refuses a non-finite
    /// float or a negative cadence.
    /// </summary>
    public void SetShotgunParameters(int slot, ShotgunParameters value) =>
        (shotgun ?? throw new InvalidOperationException("Shotgun parameters supplied to another recipe."))
            .SetParameters(slot, value);

    /// <summary>The slot's controller state projected into a sampler playback.</summary>
    public ShotgunPlaybackState ProjectShotgun(int slot) =>
        (shotgun ?? throw new InvalidOperationException("Shotgun playback requested from another recipe.")).Project(slot);

    /// <summary>
    /// Hands <paramref name="playback"/> with the lower-body (layer 0) and upper-body (layer 1) clocks of
    /// <paramref name="handle"/>'s slot to the humanoid batch; <paramref name="reason"/> is the batch's answer.
    /// </summary>
    public bool SetShotgunHumanPlayback(HumanPoseRunningBatch sampler, BakedTransformHandle handle,
        in ShotgunPlaybackState playback, out HumanRunningFallback reason)
    {
        var controller = shotgun ?? throw new InvalidOperationException("Shotgun sampler input belongs to another recipe.");
        ArgumentNullException.ThrowIfNull(sampler);
        var lower = controller.GetLayerSnapshot(handle.Slot, 0);
        var upper = controller.GetLayerSnapshot(handle.Slot, 1);
        return sampler.SetPlayback(handle, playback, lower, upper, out reason);
    }

    /// <summary>The clock of the slot's layer: 0 the lower body, 1 the upper body.</summary>
    public ShotgunLayerSnapshot GetShotgunLayerSnapshot(int slot, int layer) =>
        (shotgun ?? throw new InvalidOperationException("Shotgun snapshot requested from another recipe."))
            .GetLayerSnapshot(slot, layer);

    /// <summary>The slot's whole RifleSingleReload parameter record.</summary>
    public RifleSingleReloadParameters GetRifleNoBoltSingleReloadParameters(int slot) =>
        (rifleNoBoltSingleReload ?? throw new InvalidOperationException("RifleSingleReload parameters requested from another recipe."))
            .GetParameters(slot);

    /// <summary>
    /// Replaces the slot's whole RifleSingleReload parameter record. The controller refuses a non-finite
    /// float or a negative cadence.
    /// </summary>
    public void SetRifleNoBoltSingleReloadParameters(int slot, RifleSingleReloadParameters value) =>
        (rifleNoBoltSingleReload ?? throw new InvalidOperationException("RifleSingleReload parameters supplied to another recipe."))
            .SetParameters(slot, value);

    /// <summary>The slot's controller state projected into a sampler playback.</summary>
    public RifleSingleReloadPlaybackState ProjectRifleNoBoltSingleReload(int slot) =>
        (rifleNoBoltSingleReload ?? throw new InvalidOperationException("RifleSingleReload playback requested from another recipe."))
            .Project(slot);

    /// <summary>
    /// Hands <paramref name="playback"/> with the lower-body (layer 0) and upper-body (layer 1) clocks of
    /// <paramref name="handle"/>'s slot to the humanoid batch; <paramref name="reason"/> is the batch's answer.
    /// </summary>
    public bool SetRifleNoBoltSingleReloadHumanPlayback(HumanPoseRunningBatch sampler, BakedTransformHandle handle,
        in RifleSingleReloadPlaybackState playback, out HumanRunningFallback reason)
    {
        var controller = rifleNoBoltSingleReload ?? throw new InvalidOperationException("RifleSingleReload sampler input belongs to another recipe.");
        ArgumentNullException.ThrowIfNull(sampler);
        var lower = controller.GetLayerSnapshot(handle.Slot, 0);
        var upper = controller.GetLayerSnapshot(handle.Slot, 1);
        return sampler.SetPlayback(handle, playback, lower, upper, out reason);
    }

    /// <summary>The clock of the slot's layer: 0 the lower body, 1 the upper body.</summary>
    public RifleSingleReloadLayerSnapshot GetRifleNoBoltSingleReloadLayerSnapshot(int slot, int layer) =>
        (rifleNoBoltSingleReload ?? throw new InvalidOperationException("RifleSingleReload snapshot requested from another recipe."))
            .GetLayerSnapshot(slot, layer);

    /// <summary>The slot's whole Katana parameter record.</summary>
    public KatanaParameters GetKatanaParameters(int slot) =>
        (katana ?? throw new InvalidOperationException("Katana parameters requested from another recipe."))
            .GetParameters(slot);

    /// <summary>
    /// Replaces the slot's whole Katana parameter record. The controller refuses a non-finite
    /// float or a negative cadence.
    /// </summary>
    public void SetKatanaParameters(int slot, KatanaParameters value) =>
        (katana ?? throw new InvalidOperationException("Katana parameters supplied to another recipe."))
            .SetParameters(slot, value);

    /// <summary>The slot's controller state projected into a sampler playback.</summary>
    public KatanaPlaybackState ProjectKatana(int slot) =>
        (katana ?? throw new InvalidOperationException("Katana playback requested from another recipe.")).Project(slot);

    /// <summary>
    /// Hands <paramref name="playback"/> with the layer clock of <paramref name="handle"/>'s slot to the humanoid
    /// batch; <paramref name="reason"/> is the batch's answer.
    /// </summary>
    public bool SetKatanaHumanPlayback(HumanPoseRunningBatch sampler, BakedTransformHandle handle,
        in KatanaPlaybackState playback, out HumanRunningFallback reason)
    {
        var controller = katana ?? throw new InvalidOperationException("Katana sampler input belongs to another recipe.");
        ArgumentNullException.ThrowIfNull(sampler);
        var layer = controller.GetLayerSnapshot(handle.Slot);
        return sampler.SetPlayback(handle, playback, layer, out reason);
    }

    /// <summary>The clock of the slot's one layer.</summary>
    public KatanaLayerSnapshot GetKatanaSnapshot(int slot) =>
        (katana ?? throw new InvalidOperationException("Katana clock requested from another recipe."))
            .GetLayerSnapshot(slot);

    /// <summary>The slot's whole Dagger parameter record.</summary>
    public DaggerParameters GetDaggerParameters(int slot) =>
        (dagger ?? throw new InvalidOperationException("Dagger parameters requested from another recipe."))
            .GetParameters(slot);

    /// <summary>
    /// Replaces the slot's whole Dagger parameter record. The controller refuses a non-finite
    /// float or a negative cadence.
    /// </summary>
    public void SetDaggerParameters(int slot, DaggerParameters value) =>
        (dagger ?? throw new InvalidOperationException("Dagger parameters supplied to another recipe."))
            .SetParameters(slot, value);

    /// <summary>The slot's controller state projected into a sampler playback.</summary>
    public DaggerPlaybackState ProjectDagger(int slot) =>
        (dagger ?? throw new InvalidOperationException("Dagger playback requested from another recipe.")).Project(slot);

    /// <summary>
    /// Hands <paramref name="playback"/> with the layer clock of <paramref name="handle"/>'s slot to the humanoid
    /// batch; <paramref name="reason"/> is the batch's answer.
    /// </summary>
    public bool SetDaggerHumanPlayback(HumanPoseRunningBatch sampler, BakedTransformHandle handle,
        in DaggerPlaybackState playback, out HumanRunningFallback reason)
    {
        var controller = dagger ?? throw new InvalidOperationException("Dagger sampler input belongs to another recipe.");
        ArgumentNullException.ThrowIfNull(sampler);
        var layer = controller.GetLayerSnapshot(handle.Slot);
        return sampler.SetPlayback(handle, playback, layer, out reason);
    }

    /// <summary>The clock of the slot's one layer.</summary>
    public DaggerLayerSnapshot GetDaggerSnapshot(int slot) =>
        (dagger ?? throw new InvalidOperationException("Dagger clock requested from another recipe."))
            .GetLayerSnapshot(slot);
}

using Sorvik.CrowdAnimation.Controllers;

namespace Sorvik.CrowdAnimation.Gameplay;

// The seven shared-record families: one parameter record and one playback record for all of them, reached only
// through the untyped operations, and a layer clock accessor of each family's own.
public sealed partial class StockRangedControllerDriver
{
    /// <summary>The slot's whole parameter record.</summary>
    /// <exception cref="InvalidOperationException">A typed family.</exception>
    public RifleBoltParameters GetParameters(int slot)
    {
        if (IsTyped)
        {
            throw new InvalidOperationException("Typed recipe parameters require their typed snapshot.");
        }
        if (rifle is not null) return rifle.GetParameters(slot);
        if (pistol is not null) return pistol.GetParameters(slot);
        if (revolver is not null) return revolver.GetParameters(slot);
        if (revolverSingle is not null) return revolverSingle.GetParameters(slot);
        if (magazine is not null) return magazine.GetParameters(slot);
        if (pistolMagazine is not null) return pistolMagazine.GetParameters(slot);
        return rifleSingleReload!.GetParameters(slot);
    }

    /// <summary>Replaces the slot's whole parameter record.</summary>
    /// <exception cref="InvalidOperationException">A typed family.</exception>
    public void SetParameters(int slot, RifleBoltParameters value)
    {
        if (IsTyped)
        {
            throw new InvalidOperationException("Typed recipe parameters require their own typed route.");
        }
        if (rifle is not null) rifle.SetParameters(slot, value);
        else if (pistol is not null) pistol.SetParameters(slot, value);
        else if (revolver is not null) revolver.SetParameters(slot, value);
        else if (revolverSingle is not null) revolverSingle.SetParameters(slot, value);
        else if (magazine is not null) magazine.SetParameters(slot, value);
        else if (pistolMagazine is not null) pistolMagazine.SetParameters(slot, value);
        else rifleSingleReload!.SetParameters(slot, value);
    }

    /// <summary>The slot's controller state projected into a sampler playback.</summary>
    /// <exception cref="InvalidOperationException">A typed family.</exception>
    public BakedLayeredPlaybackState Project(int slot)
    {
        if (IsTyped)
        {
            throw new InvalidOperationException(TypedPlaybackMessage);
        }
        if (rifle is not null) return rifle.Project(slot);
        if (pistol is not null) return pistol.Project(slot);
        if (revolver is not null) return revolver.Project(slot);
        if (revolverSingle is not null) return revolverSingle.Project(slot);
        if (magazine is not null) return magazine.Project(slot);
        if (pistolMagazine is not null) return pistolMagazine.Project(slot);
        return rifleSingleReload!.Project(slot);
    }

    /// <summary>
    /// Hands <paramref name="playback"/> with the lower-body (layer 0) and upper-body (layer 1) clocks of
    /// <paramref name="handle"/>'s slot to the humanoid batch, through the batch's setter of this family;
    /// <paramref name="reason"/> is the batch's answer.
    /// </summary>
    /// <exception cref="InvalidOperationException">A typed family.</exception>
    public bool SetHumanPlayback(HumanPoseRunningBatch sampler, BakedTransformHandle handle,
        in BakedLayeredPlaybackState playback, out HumanRunningFallback reason)
    {
        if (IsTyped)
        {
            throw new InvalidOperationException(TypedPlaybackMessage);
        }
        ArgumentNullException.ThrowIfNull(sampler);
        int slot = handle.Slot;
        if (rifle is not null)
        {
            return sampler.SetPlayback(handle, playback, rifle.GetLayerSnapshot(slot, 0), rifle.GetLayerSnapshot(slot, 1), out reason);
        }
        if (pistol is not null)
        {
            return sampler.SetPlayback(handle, playback, pistol.GetLayerSnapshot(slot, 0), pistol.GetLayerSnapshot(slot, 1), out reason);
        }
        if (revolver is not null)
        {
            return sampler.SetPlayback(handle, playback, revolver.GetLayerSnapshot(slot, 0), revolver.GetLayerSnapshot(slot, 1),
                out reason);
        }
        if (revolverSingle is not null)
        {
            return sampler.SetPlayback(handle, playback, revolverSingle.GetLayerSnapshot(slot, 0),
                revolverSingle.GetLayerSnapshot(slot, 1), out reason);
        }
        if (magazine is not null)
        {
            return sampler.SetPlayback(handle, playback, magazine.GetLayerSnapshot(slot, 0), magazine.GetLayerSnapshot(slot, 1),
                out reason);
        }
        if (pistolMagazine is not null)
        {
            return sampler.SetPlayback(handle, playback, pistolMagazine.GetLayerSnapshot(slot, 0),
                pistolMagazine.GetLayerSnapshot(slot, 1), out reason);
        }
        var single = rifleSingleReload!;
        return sampler.SetPlayback(handle, playback, single.GetLayerSnapshot(slot, 0), single.GetLayerSnapshot(slot, 1), out reason);
    }

    private const string TypedPlaybackMessage = "Typed playback requires its explicit route.";

    /// <summary>The clock of the bolt-action rifle's layer: 0 the lower body, 1 the upper body.</summary>
    public RifleBoltLayerSnapshot GetLayerSnapshot(int slot, int layer) =>
        (rifle ?? throw new InvalidOperationException("Rifle snapshot requested from a Pistol recipe."))
            .GetLayerSnapshot(slot, layer);

    /// <summary>The clock of the one-armed pistol's layer: 0 the lower body, 1 the upper body.</summary>
    public PistolOneArmLayerSnapshot GetPistolLayerSnapshot(int slot, int layer) =>
        (pistol ?? throw new InvalidOperationException("Pistol snapshot requested from a Rifle recipe."))
            .GetLayerSnapshot(slot, layer);

    /// <summary>The clock of the bolt-action revolver's layer: 0 the lower body, 1 the upper body.</summary>
    public RevolverSingleBoltLayerSnapshot GetRevolverLayerSnapshot(int slot, int layer) =>
        (revolver ?? throw new InvalidOperationException("Revolver snapshot requested from another recipe."))
            .GetLayerSnapshot(slot, layer);

    /// <summary>The clock of the single-insert revolver's layer: 0 the lower body, 1 the upper body.</summary>
    public RevolverSingleLayerSnapshot GetRevolverSingleLayerSnapshot(int slot, int layer) =>
        (revolverSingle ?? throw new InvalidOperationException("RevolverSingle snapshot requested from another recipe."))
            .GetLayerSnapshot(slot, layer);

    /// <summary>The clock of the magazine rifle's layer: 0 the lower body, 1 the upper body.</summary>
    public RifleMagazineLayerSnapshot GetMagazineLayerSnapshot(int slot, int layer) =>
        (magazine ?? throw new InvalidOperationException("Magazine snapshot requested from another recipe."))
            .GetLayerSnapshot(slot, layer);

    /// <summary>The clock of the magazine pistol's layer: 0 the lower body, 1 the upper body.</summary>
    public PistolMagazineLayerSnapshot GetPistolMagazineLayerSnapshot(int slot, int layer) =>
        (pistolMagazine ?? throw new InvalidOperationException("Pistol magazine snapshot requested from another recipe."))
            .GetLayerSnapshot(slot, layer);

    /// <summary>The clock of the bolt-action single-reload rifle's layer: 0 the lower body, 1 the upper body.</summary>
    public RifleBoltSingleReloadLayerSnapshot GetRifleSingleReloadLayerSnapshot(int slot, int layer) =>
        (rifleSingleReload ?? throw new InvalidOperationException("Rifle single reload snapshot requested from another recipe."))
            .GetLayerSnapshot(slot, layer);
}

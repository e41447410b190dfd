/*
 * Routes a parameter access for one slot to the family controller this driver holds, so callers
 * need not know which family is running. Each method tests the controller fields in the same
 * sequence and forwards slot, hash and value unchanged to the first one that is not null; nothing
 * is cached or validated here. Unlike the whole-record operations, which throw for a typed family,
 * these five serve typed and shared-record families alike. A further family needs its branch in
 * every chain ahead of the final one, or its calls would fall through to a controller that is
 * null.
 */
namespace Sorvik.CrowdAnimation.Gameplay;

// Animation parameters by name hash, forwarded to the family controller. There is no float read by hash.
public sealed partial class StockRangedControllerDriver
{
    /// <summary>Sets a float parameter by its name hash; the family's controller refuses a hash it does not know.</summary>
    public void SetFloat(int slot, int hash, float value)
    {
        // A value written here cannot be read back by hash. For the shared-record families
        // GetParameters returns it within the slot's whole record, but that call throws for a
        // typed family, which needs its typed snapshot instead.
        if (dagger is not null) dagger.SetFloat(slot, hash, value);
        else if (rifleNoBoltSingleReload is not null) rifleNoBoltSingleReload.SetFloat(slot, hash, value);
        else if (katana is not null) katana.SetFloat(slot, hash, value);
        else if (blade is not null) blade.SetFloat(slot, hash, value);
        else if (shield is not null) shield.SetFloat(slot, hash, value);
        else if (longSword is not null) longSword.SetFloat(slot, hash, value);
        else if (singleHandSlow is not null) singleHandSlow.SetFloat(slot, hash, value);
        else if (shotgun is not null) shotgun.SetFloat(slot, hash, value);
        else if (rifle is not null) rifle.SetFloat(slot, hash, value);
        else if (pistol is not null) pistol.SetFloat(slot, hash, value);
        else if (revolver is not null) revolver.SetFloat(slot, hash, value);
        else if (revolverSingle is not null) revolverSingle.SetFloat(slot, hash, value);
        else if (magazine is not null) magazine.SetFloat(slot, hash, value);
        else if (pistolMagazine is not null) pistolMagazine.SetFloat(slot, hash, value);
        else rifleSingleReload!.SetFloat(slot, hash, value);
    }

    /// <summary>Sets a bool parameter by its name hash.</summary>
    public void SetBool(int slot, int hash, bool value)
    {
        // The chain is if/else so that one controller at most receives the write; with separate
        // ifs the unconditional last branch would also run and dereference a null field.
        if (dagger is not null) dagger.SetBool(slot, hash, value);
        else if (rifleNoBoltSingleReload is not null) rifleNoBoltSingleReload.SetBool(slot, hash, value);
        else if (katana is not null) katana.SetBool(slot, hash, value);
        else if (blade is not null) blade.SetBool(slot, hash, value);
        else if (shield is not null) shield.SetBool(slot, hash, value);
        else if (longSword is not null) longSword.SetBool(slot, hash, value);
        else if (singleHandSlow is not null) singleHandSlow.SetBool(slot, hash, value);
        else if (shotgun is not null) shotgun.SetBool(slot, hash, value);
        else if (rifle is not null) rifle.SetBool(slot, hash, value);
        else if (pistol is not null) pistol.SetBool(slot, hash, value);
        else if (revolver is not null) revolver.SetBool(slot, hash, value);
        else if (revolverSingle is not null) revolverSingle.SetBool(slot, hash, value);
        else if (magazine is not null) magazine.SetBool(slot, hash, value);
        else if (pistolMagazine is not null) pistolMagazine.SetBool(slot, hash, value);
        else rifleSingleReload!.SetBool(slot, hash, value);
    }

    /// <summary>Reads a bool parameter by its name hash.</summary>
    public bool GetBool(int slot, int hash)
    {
        // Each test returns at once, so no else is needed. With a long sword driver, for example,
        // the first five fields are null and the sixth test, longSword, answers.
        if (dagger is not null) return dagger.GetBool(slot, hash);
        // Easily confused with rifleSingleReload at the end of the chain: this is the rifle
        // without a bolt, whereas that one yields the bolt-action single-reload rifle's snapshots.
        if (rifleNoBoltSingleReload is not null) return rifleNoBoltSingleReload.GetBool(slot, hash);
        if (katana is not null) return katana.GetBool(slot, hash);
        if (blade is not null) return blade.GetBool(slot, hash);
        if (shield is not null) return shield.GetBool(slot, hash);
        if (longSword is not null) return longSword.GetBool(slot, hash);
        if (singleHandSlow is not null) return singleHandSlow.GetBool(slot, hash);
        if (shotgun is not null) return shotgun.GetBool(slot, hash);
        // Despite its general name this field is the bolt-action rifle only; the magazine rifle is
        // the field called magazine.
        if (rifle is not null) return rifle.GetBool(slot, hash);
        if (pistol is not null) return pistol.GetBool(slot, hash);
        if (revolver is not null) return revolver.GetBool(slot, hash);
        if (revolverSingle is not null) return revolverSingle.GetBool(slot, hash);
        if (magazine is not null) return magazine.GetBool(slot, hash);
        if (pistolMagazine is not null) return pistolMagazine.GetBool(slot, hash);
        // Reached only when the other fourteen fields are null. The "!" merely quiets the
        // compiler, so a driver holding no controller would fail here with a
        // NullReferenceException.
        return rifleSingleReload!.GetBool(slot, hash);
    }

    /// <summary>Sets an integer parameter by its name hash.</summary>
    public void SetInteger(int slot, int hash, int value)
    {
        // The integer goes through as given, with no range check at this level, so any limit on an
        // attack or style number has to come from the caller or the family controller.
        if (dagger is not null) dagger.SetInteger(slot, hash, value);
        else if (rifleNoBoltSingleReload is not null) rifleNoBoltSingleReload.SetInteger(slot, hash, value);
        else if (katana is not null) katana.SetInteger(slot, hash, value);
        else if (blade is not null) blade.SetInteger(slot, hash, value);
        else if (shield is not null) shield.SetInteger(slot, hash, value);
        else if (longSword is not null) longSword.SetInteger(slot, hash, value);
        else if (singleHandSlow is not null) singleHandSlow.SetInteger(slot, hash, value);
        else if (shotgun is not null) shotgun.SetInteger(slot, hash, value);
        else if (rifle is not null) rifle.SetInteger(slot, hash, value);
        else if (pistol is not null) pistol.SetInteger(slot, hash, value);
        else if (revolver is not null) revolver.SetInteger(slot, hash, value);
        else if (revolverSingle is not null) revolverSingle.SetInteger(slot, hash, value);
        else if (magazine is not null) magazine.SetInteger(slot, hash, value);
        else if (pistolMagazine is not null) pistolMagazine.SetInteger(slot, hash, value);
        else rifleSingleReload!.SetInteger(slot, hash, value);
    }

    /// <summary>Reads an integer parameter by its name hash.</summary>
    public int GetInteger(int slot, int hash)
    {
        // Hashes belong to the family's own controller, as with
        // LongSwordControllerBatch.AttackStyleHash for the long sword, so the caller must pick one
        // that suits the driver's Kind.
        if (dagger is not null) return dagger.GetInteger(slot, hash);
        if (rifleNoBoltSingleReload is not null) return rifleNoBoltSingleReload.GetInteger(slot, hash);
        if (katana is not null) return katana.GetInteger(slot, hash);
        if (blade is not null) return blade.GetInteger(slot, hash);
        if (shield is not null) return shield.GetInteger(slot, hash);
        if (longSword is not null) return longSword.GetInteger(slot, hash);
        if (singleHandSlow is not null) return singleHandSlow.GetInteger(slot, hash);
        if (shotgun is not null) return shotgun.GetInteger(slot, hash);
        if (rifle is not null) return rifle.GetInteger(slot, hash);
        if (pistol is not null) return pistol.GetInteger(slot, hash);
        if (revolver is not null) return revolver.GetInteger(slot, hash);
        if (revolverSingle is not null) return revolverSingle.GetInteger(slot, hash);
        if (magazine is not null) return magazine.GetInteger(slot, hash);
        if (pistolMagazine is not null) return pistolMagazine.GetInteger(slot, hash);
        // The bolt-action single-reload rifle is again the untested remainder, as in the
        // shared-record operations.
        return rifleSingleReload!.GetInteger(slot, hash);
    }
}

using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

// The gun's muzzle flash: made once, lazily or ahead of the battle by the prewarmer, and reused by activation.
public abstract partial class GunWeapon : IMuzzleFlashPrewarm
{
    /// <summary>The muzzle flash template; may be empty.</summary>
    public ObjectTemplate? shotEffect;

    /// <summary>The flash instance, once made.</summary>
    public MuzzleFlash? _emitter;

    /// <summary>The flash instance has been made.</summary>
    public bool setupEmitter;

    protected override void OnEnable() => MuzzleFlashPrewarm.Register(this);

    /// <summary>Makes the flash at the muzzle, hidden; refused once made or without a template or muzzle.</summary>
    private bool PrepareEmitter()
    {
        if (setupEmitter || _emitter != null || shotEffect is null || barrelExit == null)
        {
            return false;
        }
        _emitter = MuzzleFlash.Create(shotEffect, barrelExit);
        if (_emitter != null && SceneObject.GetComponent<Engine.Rendering.Renderer>() is { } own)
        {
            _emitter!.Renderer = own;
        }
        setupEmitter = true;
        return true;
    }

    /// <inheritdoc />
    public bool TryPrewarmMuzzleFlash(out bool didCreate, bool anyView = false)
    {
        didCreate = false;
        if (kill || setupEmitter || shotEffect is null || barrelExit == null || wep == null)
        {
            return true;
        }
        var controller = wep!.wc;
        if (controller == null)
        {
            return false;
        }
        if (controller!.ai == null)
        {
            return true;
        }
        if (!anyView && !MuzzleFlash.CanRender(wep.GetLODLevel(), wep.GetOnScreen()))
        {
            return false;
        }
        didCreate = PrepareEmitter();
        return setupEmitter;
    }

    /// <summary>Muzzle flash on for a shot, unless its level of detail refuses.</summary>
    public void shotEffectOn()
    {
        if (shotEffect is null || wep == null)
        {
            return;
        }
        int lod = wep!.GetLODLevel();
        bool onScreen = wep.GetOnScreen();
        if (!MuzzleFlash.CanRender(lod, onScreen))
        {
            return;
        }
        PrepareEmitter();
        if (_emitter != null)
        {
            _emitter!.Enable(damage, lod, onScreen);
        }
    }

    /// <summary>Muzzle flash off.</summary>
    public void shotEffectOff()
    {
        if (_emitter != null)
        {
            _emitter!.SceneObject.SetActive(false);
        }
    }
}

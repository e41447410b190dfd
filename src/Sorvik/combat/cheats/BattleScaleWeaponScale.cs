using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// Keeps a weapon's size in world terms: remembers its world scale at authored size once and sets its local scale
/// so that its world scale is that authored world scale times the wanted factor, whatever its parents (a hand, a
/// scaled unit) do. The weapon controller's equip and drop reach it through <see cref="BattleScaleCheats"/>.
/// Main thread only.
/// </summary>
public sealed class BattleScaleWeaponScale : Component
{
    private const float MinLength = 0.000001f;
    private static readonly List<BattleScaleWeaponScale> active = new();
    private static readonly Predicate<BattleScaleWeaponScale> isGone = static s => s is null || !s;

    static BattleScaleWeaponScale() => EngineRuntime.RegisterReset(ResetStatics);

    private Weapon? weapon;
    private Vector3 authoredWorldScale = Vector3.One;
    private bool captured;
    private bool equipped;
    private bool registered;

    /// <summary>The weapon this scaler sizes.</summary>
    public Weapon? Owner => weapon;

    /// <summary>True once the authored world scale is recorded.</summary>
    public bool Captured => captured;

    /// <summary>True while the weapon was last sized as held.</summary>
    public bool Equipped => equipped;

    /// <summary>The weapon's world scale at authored size.</summary>
    public Vector3 AuthoredWorldScale => authoredWorldScale;

    /// <summary>Registered scalers (held and loose), for the refresh after a cheat change.</summary>
    internal static int ActiveCount => active.Count;

    /// <summary>Records the authored world scale from the weapon's world scale now (it must be at authored size), once.</summary>
    public void CaptureLoose(Weapon? owner)
    {
        if (owner is null || !owner)
        {
            return;
        }
        weapon = owner;
        if (!captured)
        {
            authoredWorldScale = Transform.LossyScale;
            captured = true;
        }
        Register();
    }

    /// <summary>
    /// Records the authored world scale of a weapon first seen already in a hand, whose world scale is now
    /// <paramref name="currentWorldFactor"/> times its authored one; marks it held.
    /// </summary>
    public void CaptureEquipped(Weapon? owner, float currentWorldFactor)
    {
        if (owner is null || !owner)
        {
            return;
        }
        weapon = owner;
        if (!captured)
        {
            authoredWorldScale = Transform.LossyScale / MathF.Max(currentWorldFactor, BattleScaleEffects.Floor);
            captured = true;
        }
        equipped = true;
        Register();
    }

    /// <summary>Sizes the weapon as held: the weapon world scale of its holder.</summary>
    public void ApplyEquipped()
    {
        if (captured)
        {
            equipped = true;
            ApplyWorldFactor(BattleScaleCheats.GetWeaponWorldScale(weapon));
        }
    }

    /// <summary>Sizes the weapon as loose: the world effect scale (0.2 with toy army, else 1).</summary>
    public void ApplyLoose()
    {
        if (captured)
        {
            equipped = false;
            ApplyWorldFactor(BattleScaleCheats.WorldEffectScale);
        }
    }

    /// <summary>
    /// The weapon's world scale over its authored one now (at least 0.0001). False (factor 1) before capture or
    /// when either scale has no length, or when the factor is not finite.
    /// </summary>
    public bool TryGetCurrentWorldFactor(out float factor)
    {
        factor = 1f;
        float authored = authoredWorldScale.Length();
        if (!captured || authored <= MinLength)
        {
            return false;
        }
        float now = Transform.LossyScale.Length();
        if (now <= MinLength)
        {
            return false;
        }
        factor = MathF.Max(now / authored, BattleScaleEffects.Floor);
        return float.IsFinite(factor);
    }

    /// <summary>Multiplies the local scale so that the world scale becomes the authored one times <paramref name="desiredFactor"/>.</summary>
    public void ApplyWorldFactor(float desiredFactor)
    {
        float authored = authoredWorldScale.Length();
        float now = Transform.LossyScale.Length();
        if (authored <= MinLength || now <= MinLength || !float.IsFinite(now) || !float.IsFinite(authored))
        {
            return;
        }
        float measured = MathF.Max(now / authored, BattleScaleEffects.Floor);
        float ratio = MathF.Max(desiredFactor, BattleScaleEffects.Floor) / measured;
        if (!float.IsFinite(ratio) || BattleScaleCheats.ApproximatelyEqual(ratio, 1f))
        {
            return;
        }
        Transform.LocalScale *= ratio;
    }

    /// <summary>A loose weapon takes the loose scale again; a weapon still held by a controller is left to its holder.</summary>
    public void RefreshCurrentState()
    {
        if (!captured || weapon is null || !weapon)
        {
            return;
        }
        if (equipped && weapon.wc is not null && weapon.wc)
        {
            return;
        }
        ApplyLoose();
    }

    /// <summary>Drops destroyed scalers, then refreshes every registered one (held weapons are left alone).</summary>
    public static void RefreshAll()
    {
        active.RemoveAll(isGone);
        for (int i = 0; i < active.Count; i++)
        {
            active[i].RefreshCurrentState();
        }
    }

    /// <summary>Forgets every registered scaler.</summary>
    public static void ResetStatics()
    {
        for (int i = 0; i < active.Count; i++)
        {
            if (active[i] is { } s)
            {
                s.registered = false;
            }
        }
        active.Clear();
    }

    protected override void OnEnable()
    {
        Register();
        if (captured)
        {
            RefreshCurrentState();
        }
    }

    protected override void OnDisable() => Unregister();

    protected override void OnDestroy() => Unregister();

    private void Register()
    {
        if (!registered)
        {
            registered = true;
            active.Add(this);
        }
    }

    private void Unregister()
    {
        if (registered)
        {
            registered = false;
            active.Remove(this);
        }
    }
}

using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;

namespace Sorvik.Scenery.Soft;

/// <summary>
/// A vending or cash machine that gives when shot. A goods machine drops its stock from the outlet, more items a
/// burst the more wear it has taken, each a small loose body that settles with the debris. A cash machine (one with
/// a <see cref="billStream"/>) pays out notes that fall, bounce and partly lie as residue: one large payout once the
/// wear reaches 55, then smaller ones on later hits, ten in all. While enabled it routes hits on its own collider to
/// itself. Main thread only.
/// </summary>
public sealed partial class SceneryDispenser : TakeDamage
{
    /// <summary>The most payouts a cash machine makes.</summary>
    public const int CashPayouts = 10;

    /// <summary>Notes in each payout after the first.</summary>
    public const int LaterNotes = 8;

    /// <summary>Wear a cash machine takes before its first payout.</summary>
    public const float FirstPayoutWear = 55f;

    /// <summary>Mesh of one dispensed item; items are named after it.</summary>
    public Mesh? contents;

    /// <summary>Material of the items.</summary>
    public Material? finish;

    /// <summary>Where items and notes leave the machine, local space. Default the origin.</summary>
    public Vector3 outlet;

    /// <summary>Direction out of the machine, local space. Default +Z.</summary>
    public Vector3 outward = Vector3.UnitZ;

    /// <summary>Items left; for a cash machine, the notes of the first payout. Default 12.</summary>
    public int stock = 12;

    /// <summary>Light items: more a burst, lighter and draggier bodies.</summary>
    public bool lightweight;

    /// <summary>Scale of each item relative to the machine. Default 1.</summary>
    public float itemScale = 1f;

    /// <summary>Template of the outlet's spray; optional.</summary>
    public ParticleSystem? splash;

    /// <summary>Template of the note stream; a machine with one is a cash machine.</summary>
    public ParticleSystem? billStream;

    /// <summary>Damage taken since the last burst (goods) or in all (cash).</summary>
    public float wear { get; private set; }

    /// <summary>Payouts made.</summary>
    public int payouts { get; private set; }

    /// <summary>Frame of the last payout; −1 before the first.</summary>
    public int lastPayoutFrame { get; private set; } = -1;

    protected override void OnEnable() => SceneryDamageRouting.Register(Transform, Transform);

    protected override void OnDisable() => SceneryDamageRouting.Unregister(Transform, Transform);

    /// <summary>The receiver entry: reads the damage from slot 0 only.</summary>
    public override void take_damage(object?[] arr)
    {
        if (arr is null || arr.Length == 0 || arr[0] is not float damage)
        {
            return;
        }
        Take(damage);
    }

    private void Take(float damage)
    {
        if (!(Time.TimeScale > 0f) || !Enabled || !SceneObject.ActiveInHierarchy)
        {
            return;
        }
        bool cash = billStream is not null;
        // A NaN or infinite damage is no hit; nor is one of nothing.
        if (!(damage > 0f) || float.IsInfinity(damage) || (!cash && (stock < 1 || contents is null || finish is null)))
        {
            return;
        }
        wear += MathF.Min(damage, 100f);
        if (cash)
        {
            if (payouts >= CashPayouts || lastPayoutFrame == Time.FrameCount)
            {
                return;
            }
            if (payouts > 0)
            {
                PayOut(LaterNotes, 0.07f);
            }
            else if (wear >= FirstPayoutWear)
            {
                PayOut(stock, 0.17f);
            }
            return;
        }
        if (wear < 6f)
        {
            return;
        }
        int n = Math.Clamp((int)MathF.Ceiling(wear / 16f), 1, lightweight ? 6 : 4);
        n = Math.Min(n, stock);
        wear = 0f;
        stock -= n;
        Drop(n);
    }

    /// <summary>Outward in world space, unit length (+Z of the machine when outward is zero).</summary>
    private Vector3 Forward()
    {
        var f = Transform.TransformDirection(outward);
        return f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) : Transform.Forward;
    }
}

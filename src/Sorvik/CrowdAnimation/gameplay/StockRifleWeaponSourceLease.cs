using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation.Gameplay;

/// <summary>
/// The record on a weapon copy of the exact template it was made from. It is trusted only while the copy's own
/// transform keeps the identity it had when the record was written, so a record carried over to another object
/// is never taken for that object's own.
/// </summary>
public sealed class StockRifleWeaponSourceLease : Component
{
    private Transform? source;
    private int originalCloneId;

    /// <summary>Records <paramref name="exactSource"/> as the template of the copy this record sits on.</summary>
    public void Initialize(Transform? exactSource)
    {
        source = exactSource;
        originalCloneId = Transform.InstanceId;
    }

    /// <summary>The recorded template; true while it exists and the record still sits on the copy it was written for.</summary>
    public bool TryRead(out Transform? exactSource)
    {
        exactSource = source;
        return EngineObject.Exists(source) && IsAttached && Transform.InstanceId == originalCloneId;
    }

    /// <summary>Makes this record claim another copy's identity, as a record carried over by duplication would.</summary>
    internal void CopyFrom(StockRifleWeaponSourceLease other)
    {
        source = other.source;
        originalCloneId = other.originalCloneId;
    }

    protected override void OnDestroy() => StockRifleGameplayOwner.ForgetSource(this);
}

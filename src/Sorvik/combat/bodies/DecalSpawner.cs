using Sorvik.Core;

namespace Sorvik.Combat.Bodies;

/// <summary>
/// The wound-decal receiver of a body: the damage dispatcher hands it every hit before any other receiver of the
/// object, so a wound is placed before the body reacts. A hit with damage, a decal set and a hit part that carries
/// no <see cref="NoDecalSpawner"/> places one wound through the <see cref="DecalPool"/>, and the decal (or none)
/// is reported to the attachment impact under way, which lets it follow a knocked-off head.
/// </summary>
public class DecalSpawner : TakeDamage
{
    public override void take_damage(object?[] arr)
    {
        if (DecalPool.DecalLimit == 0 || !(DamagePayload.Read(arr, DamagePayload.Damage, 0f) > 0f)
            || DamagePayload.Read<DecalCollection?>(arr, DamagePayload.Collection, null) is null)
        {
            return;
        }
        var part = DamagePayload.Read<Engine.Core.Transform?>(arr, DamagePayload.HitTransform, null);
        if (part is null || !part || part.GetComponent<NoDecalSpawner>() is not null)
        {
            return;
        }
        CharacterAttachmentImpact.ReportDamageDecal(DecalPool.SpawnDecalTracked(arr));
    }
}

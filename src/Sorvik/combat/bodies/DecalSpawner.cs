using Sorvik.Core;

namespace Sorvik.Combat.Bodies;

/// <summary>
/// The wound-decal receiver of a body: it is handed every hit before any other receiver of the object, so
/// wounds are placed before the body reacts. Wound placement itself comes with the wound decals; until then a
/// hit leaves no mark.
/// </summary>
public class DecalSpawner : TakeDamage
{
}

using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

public sealed partial class FireFlameThrowerDamage : Component
{
    public void CaptureEmissionSource(Weapon? sourceWeapon)
    {
    }
}

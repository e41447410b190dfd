using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;

namespace Sorvik.Weapons;

public sealed class FlameThrowerOnOffWeaponEffector : OnOffWeaponEffector
{
    public List<FlameLightSettings> desktopSettings = new();
    public List<FlameLightSettings> mobileSettings = new();
    public ParticleSystem? ps;
    public Weapon? flamethrowerWeapon;
    public Light? flameLight;
}

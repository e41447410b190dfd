using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

public class OnOffWeaponEffector : Component
{
    public virtual void On()
    {
    }

    public virtual void Off()
    {
    }
}

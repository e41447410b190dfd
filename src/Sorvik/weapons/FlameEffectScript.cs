using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;

namespace Sorvik.Weapons;

public sealed class FlameEffectScript : Component
{
    public float flameDuration = 4f;
    public ParticleSystem? ps;
    public Light? _ll;
    public float pulseSpeed = 0.2f;
}

using System.Numerics;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery;

// Stand-ins for what another branch builds, so this one compiles; removed on merge.
public static class SceneryHitGeometry
{
    public static Bounds TransformBounds(Bounds b, Matrix4x4 m) => default;
}

public partial class SceneryDebris
{
    public bool Transient => false;

    public void Retire()
    {
    }
}

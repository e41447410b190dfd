using System.Numerics;

namespace Sorvik.Scenery.Props;

/// <summary>A plain pair of vectors (a gas tank's hole: its point and outward normal in the tank's own space).</summary>
public struct Vector3_Vector3
{
    public Vector3 p1;
    public Vector3 p2;

    public Vector3_Vector3(Vector3 p1, Vector3 p2)
    {
        this.p1 = p1;
        this.p2 = p2;
    }
}

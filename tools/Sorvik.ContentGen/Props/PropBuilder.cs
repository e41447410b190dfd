using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Props;

/// <summary>
/// Collects a prop's mesh and colliders together: a solid box added here is both drawn and collided with, so
/// what a unit bumps into is what it sees. Detail that should not block (trim, leaves) goes on <see cref="Mesh"/> only.
/// </summary>
internal sealed class PropBuilder
{
    public MeshBuilder Mesh { get; } = new();

    public List<PropBox> Colliders { get; } = new();

    /// <summary>A drawn and colliding box from min to max corner.</summary>
    public void Solid(byte slot, DVec3 min, DVec3 max, double bevel = 0, byte shade = 128)
    {
        Mesh.Paint(slot, shade);
        Shapes.BoxFromTo(Mesh, min, max, bevel);
        Colliders.Add(new PropBox((min + max) * 0.5, Abs(max - min)));
    }

    /// <summary>A drawn and colliding box turned by <paramref name="rotation"/> about its centre.</summary>
    public void SolidTurned(byte slot, DVec3 center, DVec3 size, DQuat rotation, double bevel = 0, byte shade = 128)
    {
        Mesh.Paint(slot, shade);
        using (Mesh.Place(center, rotation))
        {
            Shapes.Box(Mesh, DVec3.Zero, size, bevel);
        }
        Colliders.Add(new PropBox(center, size, rotation));
    }

    /// <summary>A drawn box that does not collide.</summary>
    public void Detail(byte slot, DVec3 min, DVec3 max, double bevel = 0, byte shade = 128)
    {
        Mesh.Paint(slot, shade);
        Shapes.BoxFromTo(Mesh, min, max, bevel);
    }

    /// <summary>A collider with no drawing of its own (for round or detailed meshes).</summary>
    public void Blocker(DVec3 min, DVec3 max) => Colliders.Add(new PropBox((min + max) * 0.5, Abs(max - min)));

    public PropDef Build(string name, string category, params string[][] palettes) =>
        new(name, category, Mesh, Colliders, palettes);

    private static DVec3 Abs(DVec3 v) => new(Math.Abs(v.X), Math.Abs(v.Y), Math.Abs(v.Z));
}

using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Soft;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Scenery;

/// <summary>Rubbish bags that split and spill: a pile of bags, or a single bag, as one mesh.</summary>
internal static partial class PropReceivers
{
    // One plastic per bag colour, shared by every torn bag of that colour.
    private static readonly Dictionary<int, Material> bagPlastics = new();

    /// <summary>
    /// Makes a placed pile of rubbish bags a <see cref="TrashBagScenery"/>: the block's bags are ranges of the prop's
    /// triangles (no list, or an empty entry, is the whole mesh), each bag's box is the extent of its triangles,
    /// and a mesh collider over the mesh takes the hits in place of the prop's boxes, so a hit is traced to the bag
    /// it met. The prop's material colours by vertex, which a torn skin does not keep, so each torn bag draws with
    /// a plastic of its bag's own mean colour. A pile that fails its check (ranges outside the mesh, a bag that is
    /// not a closed skin) stays whole, with one warning for the prop naming the check.
    /// </summary>
    static partial void AttachBags(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block)
    {
        if (renderer.Mesh is not { } mesh)
        {
            return;
        }
        var ranges = block.BagRanges ?? [[]];
        var bags = new TrashBagScenery.Bag[ranges.Length];
        for (int i = 0; i < bags.Length; i++)
        {
            bags[i] = new TrashBagScenery.Bag { triangleRanges = ranges[i], materialSlot = i };
        }
        if (!PassesCheck(t, (mesh, bags), static s => TrashBagScenery.Check(s.mesh, s.bags),
                static (name, fault) => $"Prop '{name}' failed its rubbish bag check ({fault}); the prop stays whole."))
        {
            return;
        }

        var positions = mesh.Vertices;
        var triangles = mesh.Triangles;
        var colours = mesh.HasColors ? mesh.Colors : null;
        var plastics = new Material?[bags.Length];
        for (int i = 0; i < bags.Length; i++)
        {
            var bag = bags[i];
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            var sum = Vector4.Zero;
            int count = 0;
            void Take(int first, int end)
            {
                for (int k = first * 3; k < end * 3; k++)
                {
                    int v = triangles[k];
                    min = Vector3.Min(min, positions[v]);
                    max = Vector3.Max(max, positions[v]);
                    if (colours is not null)
                    {
                        var c = colours[v];
                        sum += new Vector4(c.R, c.G, c.B, c.A);
                        count++;
                    }
                }
            }
            if (bag.triangleRanges.Length == 0)
            {
                Take(0, triangles.Length / 3);
            }
            for (int r = 0; r + 1 < bag.triangleRanges.Length; r += 2)
            {
                Take(bag.triangleRanges[r], bag.triangleRanges[r + 1]);
            }
            bag.bounds = Bounds.FromMinMax(min, max);
            var mean = count > 0 ? sum / count : Vector4.One;
            plastics[i] = Plastic(new EngineColor(mean.X, mean.Y, mean.Z, 1f));
        }

        foreach (var box in root.GetComponentsInChildren<BoxCollider>(includeInactive: true))
        {
            box.Enabled = false;
        }
        var hull = root.AddComponent<MeshCollider>();
        hull.Mesh = CollisionCookAhead.CollisionMesh(mesh);
        var pile = root.AddComponent<TrashBagScenery>();
        pile.source = mesh;
        pile.intact = renderer;
        pile.hull = hull;
        pile.bags = bags;
        pile.tornMaterials = plastics;
    }

    // The lit plastic of a torn bag of colour c (quantised to 8 bits a channel), drawn over the atlas' white corner
    // where the torn skin keeps the mesh's texture coordinates.
    private static Material Plastic(EngineColor c)
    {
        static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        int key = Byte(c.R) << 16 | Byte(c.G) << 8 | Byte(c.B);
        if (!bagPlastics.TryGetValue(key, out var m))
        {
            m = new Material(Shader.Lit, "Torn bag plastic")
            {
                Color = new EngineColor(Byte(c.R) / 255f, Byte(c.G) / 255f, Byte(c.B) / 255f, 1f),
                MainTexture = PropMeshes.Atlas,
            };
            bagPlastics[key] = m;
        }
        return m;
    }
}

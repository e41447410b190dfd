using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics;
using Sorvik.Scenery.Water;

namespace Sorvik.Saves;

public sealed partial class LegacyAssetMapLoader
{
    /// <summary>Height of the trigger box a water surface is given: it reaches this far below the surface.</summary>
    public const float WaterVolumeDepth = 100f;

    /// <summary>Suffix of the name of the companion object that holds a meshed water's volume.</summary>
    public const string WaterCompanionSuffix = " WATER";

    // Water: tagged so, or named (or its material named) mostly for water, and not a tank or dispenser. A water with
    // real bounds moves its volume to a companion box reaching 100 m down from the bounds' centre; one without
    // gets a volume of its own collider, or of a new 100 m high box.
    private static void MakeWaterIfWater(SceneObject o, Scene? mapScene, bool initialPass)
    {
        bool candidate = o.Tag == WaterTag || nameMajorityWater(o.Name)
            || (o.GetComponent<MeshRenderer>()?.SharedMaterial is { } material && nameMajorityWater(material.Name));
        if (!candidate || notWater(o))
        {
            return;
        }
        var bounds = calculateBounds(o);
        var own = o.GetComponent<Collider>();
        if (IsBadBounds(bounds))
        {
            if (own is not null)
            {
                AddWaterFloat(own);
                return;
            }
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(box.Size.X, WaterVolumeDepth, box.Size.Z);
            box.Center = new Vector3(0f, -WaterVolumeDepth * 0.5f, 0f);
            AddWaterFloat(box);
            return;
        }

        if (own is not null)
        {
            EngineObject.Destroy(own);
        }
        var companion = new SceneObject(o.Name + WaterCompanionSuffix);
        companion.Transform.Position = bounds.Center;
        if (initialPass)
        {
            if (mapScene is { IsLoaded: true, IsValid: true } && !ReferenceEquals(companion.Scene, mapScene))
            {
                SceneManager.MoveObjectToScene(companion, mapScene);
            }
            EnsureWaterVisualHelper(companion, o.GetComponent<StylizedWaterHelper>());
        }
        var volume = companion.AddComponent<BoxCollider>();
        volume.Size = new Vector3(2f * bounds.Extents.X, WaterVolumeDepth, 2f * bounds.Extents.Z);
        volume.Center = new Vector3(0f, -WaterVolumeDepth * 0.5f, 0f);
        AddWaterFloat(volume);
    }

    private static bool IsBadBounds(in Bounds b) =>
        Vector3.DistanceSquared(b.Center, badBounds.Center) < 1e-10f && Vector3.DistanceSquared(b.Extents, badBounds.Extents) < 1e-10f;

    /// <summary>
    /// World bounds of an object: of its readable mesh when it has one, else of its collider, else the all-zero
    /// sentinel bounds.
    /// </summary>
    public static Bounds calculateBounds(SceneObject t)
    {
        if (t.GetComponent<MeshRenderer>()?.Mesh is { IsReadable: true } mesh)
        {
            return TransformBounds(mesh.Bounds, t.Transform);
        }
        if (t.GetComponent<Collider>() is { } collider)
        {
            return collider.Bounds;
        }
        return badBounds;
    }

    /// <summary>
    /// Local bounds in world space: the centre transformed as a point, each world extent the sum of the absolute
    /// components of the three local half-axes turned by the object's rotation and scale.
    /// </summary>
    public static Bounds TransformBounds(Bounds localBounds, Transform t)
    {
        var m = t.LocalToWorldMatrix;
        var e = localBounds.Extents;
        var x = Vector3.TransformNormal(new Vector3(e.X, 0f, 0f), m);
        var y = Vector3.TransformNormal(new Vector3(0f, e.Y, 0f), m);
        var z = Vector3.TransformNormal(new Vector3(0f, 0f, e.Z), m);
        return new Bounds
        {
            Center = Vector3.Transform(localBounds.Center, m),
            Extents = Vector3.Abs(x) + Vector3.Abs(y) + Vector3.Abs(z),
        };
    }

    /// <summary>
    /// Makes <paramref name="bc"/> a water volume: its object and descendants on the environment layer, a Water
    /// surface, a trigger, a water look, and buoyancy with the map water's settings.
    /// </summary>
    public static void AddWaterFloat(Collider bc)
    {
        var o = bc.SceneObject;
        int env = PhysicsSettings.ENVLayer;
        if (env >= 0)
        {
            SetLayerInHierarchy(o.Transform, env);
        }
        var surface = o.GetComponent<ObjMaterial>() ?? o.AddComponent<ObjMaterial>();
        surface.ObjMat = MaterialBase.MaterialName.Water;
        bc.IsTrigger = true;
        EnsureWaterVisualHelper(o, null);
        var water = o.GetComponent<WaterFloat>() ?? o.AddComponent(new WaterFloat { waterCollider = bc });
        water.waterCollider = bc;
        water.waterDensity = 1000f;
        water.waterDragMultiplier = 1.7f;
        water.springConstant = 115f;
        water.dampingConstant = 2f;
        water.rotationalSpringConstant = 0.1f;
        water.rotationalDampingCoefficient = 0.5f;
    }

    /// <summary>
    /// Gives <paramref name="target"/> a water look: a copy of <paramref name="source"/>'s colours and depth when
    /// that is another helper, else the defaults for whatever is unset.
    /// </summary>
    public static StylizedWaterHelper EnsureWaterVisualHelper(SceneObject target, StylizedWaterHelper? source)
    {
        var helper = target.GetComponent<StylizedWaterHelper>() ?? target.AddComponent<StylizedWaterHelper>();
        if (source is not null && EngineObject.Exists(source) && !ReferenceEquals(source, helper))
        {
            helper.shallow = source.shallow;
            helper.deep = source.deep;
            helper.depth = source.depth;
            return helper;
        }
        if (SquaredSum(helper.shallow) < 1e-10f)
        {
            helper.shallow = new Color(0.08f, 0.55f, 0.65f, 1f);
        }
        if (SquaredSum(helper.deep) < 1e-10f)
        {
            helper.deep = new Color(0.01f, 0.08f, 0.2f, 1f);
        }
        if (helper.depth <= 0f)
        {
            helper.depth = 12f;
        }
        return helper;
    }

    private static float SquaredSum(Color c) => c.R * c.R + c.G * c.G + c.B * c.B + c.A * c.A;

    private static void SetLayerInHierarchy(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SetLayerInHierarchy(t.GetChild(i), layer);
        }
    }
}

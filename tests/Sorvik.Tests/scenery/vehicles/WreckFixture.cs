using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Scenery;
using Sorvik.Scenery.Vehicles;
using Sorvik.Tests.Combat;

namespace Sorvik.Tests.Scenery.Vehicles;

/// <summary>
/// A small saloon built in code on flat ground, its origin on the ground under the body's centre: a 4.5 × 1.5 × 2.2 m body (length along x, front at +x), a door on
/// its left side, four wheels named as the content names them, a fuel cell at the back and the engine bay over the
/// front, with a burn program and flame and smoke effects. Frames run at 1/60 s.
/// </summary>
internal sealed class WreckFixture : IDisposable
{
    public static readonly Vector3 HullCentre = new(0f, 0.75f, 0f);

    public readonly DeathRig Rig = new();
    public readonly VehicleCombustion Wreck;
    public readonly Transform Body, Door, FuelCell;
    public readonly Transform[] Wheels = new Transform[4];
    public readonly Shader BurnProgram = new("Tests/Vehicle Burn", lit: true, BlendMode.Opaque);

    public static readonly ObjectTemplate Plume = new("plume", o => o.AddComponent<ParticleSystem>().Looping = true);

    public WreckFixture(bool surfaceFireOnly = false, bool blastDamageOnly = false, ObjectTemplate? fuelCellTemplate = null)
    {
        SceneryBroken.Reset();
        var root = new SceneObject("Saloon") { Layer = Layers.Env };
        root.SetActive(false);
        var paint = new Material(Shader.Lit, "Paint");
        Body = Part(root, "Saloon_Body", HullCentre, new Vector3(4.5f, 1.5f, 2.2f), paint);
        Door = Part(root, "Saloon_Door_L", new Vector3(0f, 0.7f, -1.05f), new Vector3(1f, 0.9f, 0.08f), paint);
        string[] names = ["Saloon_Wheel_FL", "Saloon_Wheel_FR", "Saloon_Wheel_RL", "Saloon_Wheel_RR"];
        Vector3[] at = [new(1.4f, 0.35f, -0.9f), new(1.4f, 0.35f, 0.9f), new(-1.4f, 0.35f, -0.9f), new(-1.4f, 0.35f, 0.9f)];
        for (int i = 0; i < 4; i++)
        {
            // Wheels turn about their local x axis: the axle, across the body.
            Wheels[i] = Part(root, names[i], at[i], new Vector3(0.24f, 0.7f, 0.7f), paint);
            Wheels[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
            // A tyre round a hub, colliding with its own mesh, so a puncture has a tread to flatten.
            var tyre = VehicleTireStanceTests.Wheel(0.35f, 0.1f);
            Wheels[i].SceneObject.GetComponent<MeshRenderer>()!.Mesh = tyre;
            Wheels[i].SceneObject.AddComponent<MeshCollider>().Mesh = new PhysicsMesh(tyre.Vertices, tyre.Triangles, tyre.Name);
        }
        FuelCell = Part(root, "FuelCell", new Vector3(-1.8f, 0.3f, 0.6f), new Vector3(0.4f, 0.2f, 0.4f), paint);
        FuelCell.SceneObject.AddComponent<VehicleFuelReservoir>();
        Wreck = root.AddComponent<VehicleCombustion>();
        // The engine bay reaches a little past the body's front, so hits on its face are inside.
        Wreck.ignitionZone = new Bounds(new Vector3(1.8f, 0.75f, 0f), new Vector3(1f, 1.6f, 2.3f));
        Wreck.engineFacing = Vector3.UnitX;
        Wreck.burnShader = BurnProgram;
        Wreck.flameTemplate = Plume;
        Wreck.smokeTemplate = Plume;
        Wreck.surfaceFireOnly = surfaceFireOnly;
        Wreck.blastDamageOnly = blastDamageOnly;
        Wreck.fuelCellTemplate = fuelCellTemplate;
        root.SetActive(true);
        Rig.Frames(1);
    }

    private static Transform Part(SceneObject root, string name, Vector3 position, Vector3 size, Material material)
    {
        var o = new SceneObject(name) { Layer = Layers.Env };
        o.Transform.SetParent(root.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.CreateBox(size);
        r.SharedMaterial = material;
        o.AddComponent<BoxCollider>().Size = size;
        return o.Transform;
    }

    /// <summary>The engine's front face, struck head-on.</summary>
    public static readonly Vector3 EnginePoint = new(2.2f, 0.75f, 0f);

    /// <summary>A hit payload of the dispatcher's ten-slot form.</summary>
    public static object?[] Hit(float damage, Vector3 point, Vector3 normal, Transform? part, bool melee = false)
    {
        var p = new object?[10];
        p[0] = damage;
        p[1] = point;
        p[2] = -normal;
        p[4] = part;
        p[5] = melee;
        p[6] = 0f;
        p[7] = DismembermentStrength.Weakest;
        p[8] = normal;
        return p;
    }

    public void Seconds(float seconds) => Rig.Frames((int)MathF.Ceiling(seconds * 60f));

    public void Dispose()
    {
        Time.TimeScale = 1f;
        Rig.Dispose();
    }
}

using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.App;

/// <summary>
/// The lit diorama behind the menus: a patch of field with sandbag lines, crates, trees and a watchtower,
/// seen by a camera that circles it slowly.
/// </summary>
public static class MenuBackdrop
{
    private static readonly Color Grass = new(0.28f, 0.42f, 0.2f);
    private static readonly Color Dirt = new(0.42f, 0.33f, 0.22f);
    private static readonly Color Sandbag = new(0.62f, 0.55f, 0.4f);
    private static readonly Color Wood = new(0.45f, 0.3f, 0.17f);
    private static readonly Color Leaves = new(0.2f, 0.36f, 0.16f);
    private static readonly Color Stone = new(0.55f, 0.55f, 0.52f);
    private static readonly Color Accent = new(0.75f, 0.22f, 0.14f);

    /// <summary>Builds the diorama and its camera into the scene being built.</summary>
    public static void Build()
    {
        var root = new SceneObject("MenuBackdrop");
        Shape(root, PrimitiveShape.Plane, Grass, new Vector3(0f, 0f, 0f), new Vector3(140f, 1f, 140f));
        Shape(root, PrimitiveShape.Plane, Dirt, new Vector3(0f, 0.01f, 0f), new Vector3(6f, 1f, 60f));
        for (int i = 0; i < 9; i++)
        {
            float x = -8f + i * 2f;
            Shape(root, PrimitiveShape.Cube, Sandbag, new Vector3(x, 0.3f, 6f), new Vector3(1.9f, 0.6f, 0.9f), 4f * (i % 3 - 1));
            Shape(root, PrimitiveShape.Cube, Sandbag, new Vector3(x + 1f, 0.85f, 6f), new Vector3(1.9f, 0.5f, 0.85f), -3f * (i % 2));
        }
        Shape(root, PrimitiveShape.Cube, Wood, new Vector3(5f, 0.5f, 2f), Vector3.One, 12f);
        Shape(root, PrimitiveShape.Cube, Wood, new Vector3(6.1f, 0.5f, 2.3f), Vector3.One, -8f);
        Shape(root, PrimitiveShape.Cube, Wood, new Vector3(5.5f, 1.5f, 2.15f), Vector3.One, 30f);
        Shape(root, PrimitiveShape.Cylinder, Stone, new Vector3(-5f, 0f, 1f), new Vector3(0.9f, 1.1f, 0.9f));
        Shape(root, PrimitiveShape.Cylinder, Accent, new Vector3(-3.8f, 0f, 1.5f), new Vector3(0.9f, 1.1f, 0.9f));
        BuildTower(root, new Vector3(-10f, 0f, 12f));
        var rng = new Random(7);
        for (int i = 0; i < 26; i++)
        {
            float angle = i * 0.61f;
            float radius = 16f + (float)rng.NextDouble() * 22f;
            BuildTree(root, new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius + 10f), 0.8f + (float)rng.NextDouble() * 0.6f);
        }
        var camera = new SceneObject("MenuCamera");
        camera.AddComponent<Camera>().FieldOfView = 50f;
        camera.AddComponent<MenuCameraOrbit>();
    }

    private static void BuildTower(SceneObject root, Vector3 at)
    {
        for (int leg = 0; leg < 4; leg++)
        {
            var offset = new Vector3(leg % 2 == 0 ? -1.2f : 1.2f, 2.5f, leg < 2 ? -1.2f : 1.2f);
            Shape(root, PrimitiveShape.Cube, Wood, at + offset, new Vector3(0.25f, 5f, 0.25f));
        }
        Shape(root, PrimitiveShape.Cube, Wood, at + new Vector3(0f, 5.1f, 0f), new Vector3(3.2f, 0.25f, 3.2f));
        Shape(root, PrimitiveShape.Cube, Wood, at + new Vector3(0f, 5.7f, -1.5f), new Vector3(3.2f, 1f, 0.15f));
        Shape(root, PrimitiveShape.Cube, Accent, at + new Vector3(0f, 7.2f, 0f), new Vector3(3.6f, 0.2f, 3.6f));
    }

    private static void BuildTree(SceneObject root, Vector3 at, float size)
    {
        Shape(root, PrimitiveShape.Cylinder, Wood, at, new Vector3(0.35f, 2.2f, 0.35f) * size);
        Shape(root, PrimitiveShape.Sphere, Leaves, at + new Vector3(0f, 2.8f, 0f) * size, new Vector3(2.4f, 2.6f, 2.4f) * size);
        Shape(root, PrimitiveShape.Sphere, Leaves, at + new Vector3(0.3f, 3.9f, 0.1f) * size, new Vector3(1.6f, 1.7f, 1.6f) * size);
    }

    private static void Shape(SceneObject root, PrimitiveShape shape, Color color, Vector3 position, Vector3 scale, float yawDegrees = 0f)
    {
        var o = new SceneObject(shape.ToString());
        o.Transform.SetParent(root.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<PrimitiveRenderer>();
        r.Shape = shape;
        r.Color = color;
    }
}

/// <summary>Circles the menu camera slowly around the diorama, on real time so a paused game still drifts.</summary>
public sealed class MenuCameraOrbit : Component
{
    /// <summary>Degrees per second. Default 3.</summary>
    public float Speed { get; set; } = 3f;

    private float angle = 200f;

    protected override void Start() => Place();

    protected override void Update()
    {
        angle += Speed * Time.UnscaledDeltaTime;
        Place();
    }

    private void Place()
    {
        float rad = angle * MathF.PI / 180f;
        var target = new Vector3(0f, 1.5f, 4f);
        var position = target + new Vector3(MathF.Sin(rad) * 22f, 7f, MathF.Cos(rad) * 22f);
        var forward = Vector3.Normalize(target - position);
        Transform.Position = position;
        Transform.Rotation = LookRotation(forward);
    }

    /// <summary>Rotation that turns +Z to <paramref name="forward"/> with +Y up.</summary>
    private static Quaternion LookRotation(Vector3 forward)
    {
        float yaw = MathF.Atan2(forward.X, forward.Z);
        float pitch = -MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }
}

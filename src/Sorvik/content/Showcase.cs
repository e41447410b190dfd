using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Content;

/// <summary>
/// A line-up of one unit of every skin holding its first weapon, in staggered rows facing the camera, so one
/// picture shows every body and weapon. With a stage it brings its own ground, sun and camera; without one it
/// only places the units (for a map that has those).
/// </summary>
public static class Showcase
{
    private static readonly Color Ground = Color.FromHex("#5d7044");

    /// <summary>Metres between rows of the line-up.</summary>
    public const float DefaultRowDepth = 3.2f;

    /// <summary>Builds the line-up centred on <paramref name="origin"/>; returns its root object.</summary>
    /// <param name="columns">Units per row. Default 10.</param>
    /// <param name="spacing">Metres between units in a row. Default 1.3.</param>
    /// <param name="stage">Also add a ground plane, a sun and a camera looking at the units.</param>
    /// <param name="rowDepth">Metres between rows. Default <see cref="DefaultRowDepth"/>.</param>
    public static SceneObject Build(Vector3 origin, int columns = 10, float spacing = 1.3f, bool stage = true, float rowDepth = DefaultRowDepth)
    {
        var root = new SceneObject("Showcase");
        root.Transform.Position = origin;
        var skins = ContentLibrary.Skins.All;
        int rows = (skins.Count + columns - 1) / columns;
        for (int i = 0; i < skins.Count; i++)
        {
            int row = i / columns, col = i % columns;
            int inRow = Math.Min(columns, skins.Count - row * columns);
            // Skin 0 on the viewer's left: the camera looks down -Z, so screen left is +X.
            float x = ((inRow - 1) * 0.5f - col) * spacing - (row % 2) * spacing * 0.5f;
            var body = UnitFactory.Build(skins[i], parent: root.Transform);
            body.Transform.LocalPosition = new Vector3(x, 0f, -row * rowDepth);
            var weapon = skins[i].Weapons.Count > 0 ? ContentLibrary.Weapons.Find(skins[i].Weapons[0].Key) : null;
            Pose(body, weapon);
            if (weapon is not null)
            {
                Hold(body, WeaponFactory.Build(weapon));
            }
        }
        if (stage)
        {
            BuildStage(root, rows, rowDepth, columns * spacing);
        }
        return root;
    }

    /// <summary>Stands the body in the relaxed stance for the weapon held (see <see cref="RelaxedStance"/>).</summary>
    public static void Pose(UnitBody body, WeaponDescriptor? weapon)
    {
        bool undead = weapon is null && body.Skin.DeathSound == "Zombie";
        foreach (var turn in RelaxedStance.For(weapon, undead))
        {
            if (body.Bone(turn.Bone) is { } t)
            {
                t.LocalRotation = ContentLibrary.Rig.BindRotations[ContentLibrary.Rig.IndexOf(turn.Bone)] * turn.Rotation;
            }
        }
    }

    /// <summary>Puts a weapon in the hand its descriptor names, its shield on the left hand and worn parts on their bones.</summary>
    public static void Hold(UnitBody body, WeaponModel weapon)
    {
        var holder = weapon.Descriptor.RightHand ? body.WeaponHolderRight : body.WeaponHolderLeft;
        AlignOn(weapon.Transform, weapon.Grip, holder);
        foreach (var (part, def) in weapon.Parts)
        {
            if (def.WornOn is not null && body.Bone(def.WornOn) is { } bone)
            {
                part.Transform.SetParent(bone, worldPositionStays: false);
                part.Transform.LocalPosition = def.Position;
                part.Transform.LocalRotation = def.Rotation;
                part.SetActive(true);
            }
            else if (def.Name == "Shield" && def.Grip is not null && weapon.Point(def.Grip.Name) is { } hold)
            {
                AlignOn(part.Transform, hold, body.WeaponHolderLeft);
            }
        }
    }

    /// <summary>Parents <paramref name="item"/> to <paramref name="holder"/> so that its point <paramref name="grip"/> lands exactly on the holder.</summary>
    internal static void AlignOn(Transform item, Transform grip, Transform holder)
    {
        item.SetParent(holder, worldPositionStays: false);
        // The grip's pose in the item's space, inverted, is the item's pose in the holder's space.
        var gripRotation = Quaternion.Identity;
        var gripPosition = Vector3.Zero;
        for (var t = grip; t is not null && t != item; t = t.Parent)
        {
            gripPosition = t.LocalPosition + Vector3.Transform(gripPosition * t.LocalScale, t.LocalRotation);
            gripRotation = t.LocalRotation * gripRotation;
        }
        var inverse = Quaternion.Inverse(gripRotation);
        item.LocalRotation = inverse;
        item.LocalPosition = -Vector3.Transform(gripPosition, inverse);
    }

    private static void BuildStage(SceneObject root, int rows, float rowDepth, float width)
    {
        var ground = new SceneObject("ShowcaseGround");
        ground.Transform.SetParent(root.Transform, worldPositionStays: false);
        ground.Transform.LocalScale = new Vector3(200f, 1f, 200f);
        var plane = ground.AddComponent<PrimitiveRenderer>();
        plane.Shape = PrimitiveShape.Plane;
        plane.Color = Ground;

        var sun = new SceneObject("ShowcaseSun");
        sun.Transform.SetParent(root.Transform, worldPositionStays: false);
        sun.Transform.LocalRotation = LookRotation(Vector3.Normalize(new Vector3(0.35f, -0.8f, -0.5f)));
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Shadows = LightShadows.Soft;

        float depth = (rows - 1) * rowDepth;
        var target = new Vector3(0f, 0.9f, -depth * 0.5f);
        float distance = MathF.Max(8f, width * 0.95f);
        var eye = target + new Vector3(0f, distance * 0.62f, distance);
        var camera = new SceneObject("ShowcaseCamera");
        camera.Transform.SetParent(root.Transform, worldPositionStays: false);
        camera.Transform.LocalPosition = eye;
        camera.Transform.LocalRotation = LookRotation(Vector3.Normalize(target - eye));
        camera.AddComponent<Camera>().FieldOfView = 38f;
    }

    /// <summary>Rotation that turns +Z to <paramref name="forward"/> with +Y up.</summary>
    private static Quaternion LookRotation(Vector3 forward)
    {
        float yaw = MathF.Atan2(forward.X, forward.Z);
        float pitch = -MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }
}

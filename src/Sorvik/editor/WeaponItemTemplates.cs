using System.Numerics;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Saves;
using Sorvik.Weapons;

namespace Sorvik.Editor;

/// <summary>
/// The catalogue's weapon items: a generated weapon lying loose on the ground. The root of a copy is named after
/// the weapon key and sits on the "ENV" layer like the props; it carries the <see cref="Save"/> with the item
/// index, a dynamic <see cref="Rigidbody"/> and one <see cref="BoxCollider"/> fitted to the model. Its one child
/// is the weapon built as the unit weapon templates build it (model, <see cref="Weapon"/> profile, attack
/// component), turned so that its thinnest side faces down (a rifle lies on its side, a shield on its back) and
/// lifted so that its lowest point is <see cref="DropHeight"/> above the root. Placement puts the root, unrotated,
/// on a ground point, so the copy drops a few centimetres and settles.
/// </summary>
public static class WeaponItemTemplates
{
    /// <summary>Metres between the root (the ground point it is placed on) and the bottom of the model and its box.</summary>
    public const float DropHeight = 0.03f;

    /// <summary>Smallest side of the box collider in metres, so that a thin blade still rests on the ground.</summary>
    public const float MinThickness = 0.03f;

    /// <summary>Mass per cubic metre of the box, in kilograms, before the clamp to <see cref="MinMass"/> and <see cref="MaxMass"/>.</summary>
    public const float Density = 400f;

    /// <summary>Lightest weapon item, kilograms.</summary>
    public const float MinMass = 0.3f;

    /// <summary>Heaviest weapon item, kilograms.</summary>
    public const float MaxMass = 15f;

    /// <summary>A template that builds <paramref name="weapon"/> lying loose, carrying item index <paramref name="itemIndex"/>.</summary>
    public static ObjectTemplate Create(WeaponDescriptor weapon, int itemIndex)
    {
        ArgumentNullException.ThrowIfNull(weapon);
        return new ObjectTemplate(weapon.Key, root => Build(root, weapon, itemIndex));
    }

    /// <summary>
    /// The weapon's bounds in its own space (metres): the model and every part it carries in the hand, without
    /// the parts worn on the body (a back tank stays with whoever wears it).
    /// </summary>
    public static Bounds ModelBounds(WeaponDescriptor weapon)
    {
        ArgumentNullException.ThrowIfNull(weapon);
        var bounds = Bounds.FromMinMax(weapon.Mesh.Min, weapon.Mesh.Max);
        foreach (var part in weapon.Parts)
        {
            if (part.WornOn is null)
            {
                bounds.Encapsulate(Turned(Bounds.FromMinMax(part.Mesh.Min, part.Mesh.Max), part.Rotation, part.Position));
            }
        }
        return bounds;
    }

    /// <summary>
    /// The turn that brings the thinnest axis of a box of <paramref name="size"/> upright: across the weapon (x)
    /// lays it on its side, front to back (z) lays it on its back, face up; a weapon already thinnest in height
    /// stays as it is.
    /// </summary>
    public static Quaternion LyingRotation(Vector3 size)
    {
        if (size.X <= size.Y && size.X <= size.Z)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI * 0.5f);
        }
        if (size.Z <= size.Y)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI * 0.5f);
        }
        return Quaternion.Identity;
    }

    private static void Build(SceneObject root, WeaponDescriptor d, int index)
    {
        var bounds = ModelBounds(d);
        var lying = LyingRotation(bounds.Size);
        var turned = Turned(bounds, lying, Vector3.Zero);

        var model = new SceneObject(d.Key);
        model.Transform.SetParent(root.Transform, worldPositionStays: false);
        model.Transform.LocalRotation = lying;
        // Centred over the root, its lowest point just above it.
        model.Transform.LocalPosition = new Vector3(-turned.Center.X, DropHeight - turned.Min.Y, -turned.Center.Z);
        WeaponFactory.Populate(model, d, d.Palette[SkinPalette.AccentSlot]);
        WeaponTemplates.Configure(model, d);

        var size = Vector3.Max(turned.Size, new Vector3(MinThickness));
        var box = root.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0f, DropHeight + size.Y * 0.5f, 0f);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = Math.Clamp(size.X * size.Y * size.Z * Density, MinMass, MaxMass);
        root.AddComponent<Save>().itemindex = index;
        root.AddComponent<ObjMaterial>().ObjMat = SurfaceKinds.FromContentName(d.Material, $"Weapon '{d.Key}'");
        root.SetLayerRecursive(Layers.Env);
    }

    // The axis-aligned box around a box turned and moved; exact for the quarter turns used here.
    private static Bounds Turned(Bounds b, Quaternion rotation, Vector3 offset)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3(
                (i & 1) == 0 ? b.Min.X : b.Max.X,
                (i & 2) == 0 ? b.Min.Y : b.Max.Y,
                (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            var p = Vector3.Transform(corner, rotation) + offset;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return Bounds.FromMinMax(min, max);
    }
}

using Sorvik.Engine.Core;

namespace Sorvik.Content;

/// <summary>
/// Builds a weapon's object from its descriptor: the model on the root, a "hand_holder" grip child, a
/// "Muzzle" child where the weapon has one, its other points, and its parts as child objects (a part that is
/// held has its grip as its first child).
/// </summary>
public static class WeaponFactory
{
    /// <summary>Name of the grip child.</summary>
    public const string GripName = "hand_holder";

    /// <summary>A template that builds this weapon; the root is named after the weapon key.</summary>
    public static ObjectTemplate Template(WeaponDescriptor weapon, Color? teamColor = null) =>
        new(weapon.Key, root => Populate(root, weapon, teamColor ?? weapon.Palette[SkinPalette.AccentSlot]));

    /// <summary>Builds one weapon now, as a root of the active scene or under <paramref name="parent"/>.</summary>
    public static WeaponModel Build(WeaponDescriptor weapon, Color? teamColor = null, Transform? parent = null) =>
        Template(weapon, teamColor).Instantiate(parent).GetComponent<WeaponModel>()!;

    internal static void Populate(SceneObject root, WeaponDescriptor w, Color team)
    {
        // Held, a weapon is drawn with its wielder's body (see RendererGroup); lying free, on its own.
        UnitFactory.AddRenderer(root, w.Mesh, w.Palette, team, inBody: true);
        var model = root.AddComponent<WeaponModel>();
        var grip = Child(root.Transform, GripName, w.Grip);
        Transform? muzzle = w.Muzzle is null ? null : Child(root.Transform, w.Muzzle.Name, w.Muzzle);
        model.Bind(w, grip, muzzle);
        foreach (var p in w.Points)
        {
            model.AddPoint(Child(root.Transform, p.Name, p));
        }
        foreach (var part in w.Parts)
        {
            var o = new SceneObject(part.Name);
            o.Transform.SetParent(root.Transform, worldPositionStays: false);
            o.Transform.LocalPosition = part.Position;
            o.Transform.LocalRotation = part.Rotation;
            if (part.Grip is not null)
            {
                model.AddPoint(Child(o.Transform, part.Grip.Name, part.Grip));
            }
            UnitFactory.AddRenderer(o, part.Mesh, w.Palette, team, inBody: true);
            if (part.WornOn is not null)
            {
                o.SetActive(false);
            }
            model.AddPart(o, part);
        }
    }

    private static Transform Child(Transform parent, string name, WeaponPointDefinition point)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = point.Position;
        o.Transform.LocalRotation = point.Rotation;
        return o.Transform;
    }
}

/*
 * Draws two contact sheets in software: Render lays the skins out in a grid, then hands weapons
 * and projectiles to RenderWeapons for a second PNG beside the first. For each skin, Solve turns
 * the pose into a world transform per bone, and Draw carries each mesh through those transforms
 * and passes its triangles to a PreviewRenderer. Each cell sets the camera before drawing, because
 * that call also picks the rectangle in which the following triangles land. The methods share no
 * fields; rig, poses and renderer travel as arguments.
 */
using System.Globalization;
using Sorvik.ContentGen.Bodies;
using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Rig;
using Sorvik.ContentGen.Weapons;

namespace Sorvik.ContentGen.Formats;

/// <summary>
/// Renders every skin in a line, holding its first weapon, plus every weapon from the side, into one PNG, so
/// the generated models can be judged without starting the game.
/// </summary>
internal static class Preview
{
    public static void Render(string path)
    {
        var rig = CanonicalRigBuilder.Build();
        var skins = StyleCatalog.All().SelectMany(c => c.Skins).ToList();
        // Weapon keys must be unique, since ToDictionary throws on a repeat.
        var weapons = WeaponCatalog.All().ToDictionary(w => w.Key);
        int cols = 8, tw = 300, th = 480;
        // Rounds up so that a part-filled last row gets its space: 17 skins in 8 columns give (17
        // + 7) / 8 = 3 rows.
        int rows = (skins.Count + cols - 1) / cols;
        // The camera given here only has to be valid; the loop replaces it for each cell before
        // anything is drawn.
        var r = new PreviewRenderer(cols * tw, rows * th, DVec3.Zero, DVec3.UnitZ, 30);
        var pose = ShowcasePose();
        for (int i = 0; i < skins.Count; i++)
        {
            var origin = new DVec3(i * 10.0, 0, 0);
            r.SetCamera(origin + new DVec3(-1.7, 1.6, 3.6), origin + new DVec3(0, 0.95, 0), 30, (i % cols) * tw, (i / cols) * th, tw, th);
            var world = Solve(rig, pose, origin, DQuat.Identity);
            var s = skins[i];
            foreach (var (bone, mesh) in s.Parts.NonEmpty())
            {
                // The bone's bind position is taken off the vertices first, so that the mesh turns
                // about the bone and not about the model's origin.
                Draw(r, mesh, world[bone], rig.First(b => b.Name == bone).BindPosition, s.Palette);
            }
            foreach (var (_, bone, mesh) in s.Parts.Attachments)
            {
                Draw(r, mesh, world[bone], rig.First(b => b.Name == bone).BindPosition, s.Palette);
            }
            // A skin with no weapons, or whose first weapon key is not in the catalogue, is drawn
            // empty-handed.
            if (s.Weapons.Count > 0 && weapons.TryGetValue(s.Weapons[0].Key, out var wep))
            {
                var holder = world[wep.RightHand ? "WeaponHolder_R" : "WeaponHolder_L"];
                Draw(r, wep.Mesh, holder, DVec3.Zero, wep.Palette);
                foreach (var part in wep.Parts)
                {
                    if (part.WornOn is not null)
                    {
                        Draw(r, part.Mesh, world[part.WornOn], DVec3.Zero, wep.Palette, part.Position, part.Rotation);
                    }
                    else if (part.Grip is not null && part.Name == "Shield")
                    {
                        // Passing the grip position as the origin to subtract puts the grip point
                        // on the left holder. Other parts that are not worn are left out of this
                        // sheet.
                        Draw(r, part.Mesh, world["WeaponHolder_L"], part.Grip.Position, wep.Palette);
                    }
                }
            }
        }
        r.SavePng(path);
        // The projectiles follow the weapons, each in the colours of the first weapon that fires it.
        var shown = weapons.Values.ToList();
        foreach (var p in ProjectileCatalog.All())
        {
            // A projectile that matches no weapon falls back to the WoodAndSteel palette.
            var palette = shown.FirstOrDefault(w => w.Projectile == p.Key)?.Palette ?? WeaponSlots.WoodAndSteel;
            shown.Add(new WeaponDef("projectile/" + p.Key, p.Key, "Melee", null, p.Mesh, palette));
        }
        // The second sheet's name comes from the first: "out/look.png" gives
        // "out/look-weapons.png".
        RenderWeapons(Path.ChangeExtension(path, null) + "-weapons.png", shown);
    }

    private static void RenderWeapons(string path, List<WeaponDef> weapons)
    {
        int cols = 6, tw = 400, th = 300;
        int rows = (weapons.Count + cols - 1) / cols;
        var r = new PreviewRenderer(cols * tw, rows * th, DVec3.Zero, DVec3.UnitZ, 30);
        for (int i = 0; i < weapons.Count; i++)
        {
            var w = weapons[i];
            var at = new DVec3(i * 10.0, 0, 0);
            // Starting from zero keeps the weapon's own origin inside the frame, even when the
            // mesh lies wholly to one side of it.
            double minZ = 0, maxZ = 0, minY = 0, maxY = 0;
            foreach (var v in w.Mesh.Vertices)
            {
                minZ = Math.Min(minZ, v.Position.Z); maxZ = Math.Max(maxZ, v.Position.Z);
                minY = Math.Min(minY, v.Position.Y); maxY = Math.Max(maxY, v.Position.Y);
            }
            // A weapon that is mostly a part (a banner's pole) is framed with that part.
            foreach (var part in w.Parts.Where(p => p.WornOn is null && p.Rotation == DQuat.Identity))
            {
                foreach (var v in part.Mesh.Vertices)
                {
                    // Adding the position alone is enough because the filter above admits only
                    // unrotated parts.
                    var q = v.Position + part.Position;
                    minZ = Math.Min(minZ, q.Z); maxZ = Math.Max(maxZ, q.Z);
                    minY = Math.Min(minY, q.Y); maxY = Math.Max(maxY, q.Y);
                }
            }
            var centre = at + new DVec3(0, (minY + maxY) * 0.5, (minZ + maxZ) * 0.5);
            // The margin also keeps the size above zero, so the camera cannot coincide with its
            // target. A mesh spanning z -0.2 to 1.0 and y -0.1 to 0.1 gives 1.2 + 0.1 = 1.3, which
            // puts the camera 2.08 out along X.
            double size = Math.Max(maxZ - minZ, maxY - minY) + 0.1;
            r.SetCamera(centre + new DVec3(size * 1.6, size * 0.5, size * 0.5), centre, 34, (i % cols) * tw, (i / cols) * th, tw, th);
            Draw(r, w.Mesh, (at, DQuat.Identity), DVec3.Zero, w.Palette);
            foreach (var part in w.Parts)
            {
                // Worn parts are moved along -X, away from the camera, which stands on the +X
                // side.
                var offset = part.WornOn is null ? part.Position : part.Position + new DVec3(-0.3, 0, 0);
                Draw(r, part.Mesh, (at, DQuat.Identity), DVec3.Zero, w.Palette, offset, part.Rotation);
            }
        }
        r.SavePng(path);
    }

    /// <summary>Arms down, right forearm forward: the stance of the showcase line-up.</summary>
    public static Dictionary<string, DQuat> ShowcasePose() => new(StringComparer.Ordinal)
    {
        ["Shoulder_R"] = DQuat.AxisAngle(DVec3.UnitZ, -78),
        ["Elbow_R"] = DQuat.AxisAngle(DVec3.UnitY, -80),
        ["Shoulder_L"] = DQuat.AxisAngle(DVec3.UnitZ, 78),
        ["Elbow_L"] = DQuat.AxisAngle(DVec3.UnitY, 25),
    };

    /// <summary>World pose of every bone for local rotations <paramref name="pose"/> over the bind pose.</summary>
    public static Dictionary<string, (DVec3 Position, DQuat Rotation)> Solve(IReadOnlyList<RigBone> rig, Dictionary<string, DQuat> pose, DVec3 origin, DQuat facing)
    {
        var world = new Dictionary<string, (DVec3, DQuat)>(StringComparer.Ordinal);
        // Filled by bone index while walking the rig, so a parent must come before its children,
        // and a bone's Index must equal its place in the list.
        var list = new (DVec3 P, DQuat R)[rig.Count];
        foreach (var b in rig)
        {
            // The pose turns the bone on top of its bind rotation; a bone missing from the pose
            // keeps its bind rotation.
            var local = b.BindRotation * (pose.TryGetValue(b.Name, out var q) ? q : DQuat.Identity);
            if (b.Parent < 0)
            {
                // The root sits exactly at the given origin; its own bind position is not added.
                list[b.Index] = (origin, facing * local);
            }
            else
            {
                var (pp, pr) = list[b.Parent];
                // The parent's world rotation swings this bind-pose offset, which is how turning a
                // shoulder carries the elbow and hand along.
                var offset = b.BindPosition - rig[b.Parent].BindPosition;
                list[b.Index] = (pp + pr.Rotate(offset), pr * local);
            }
            world[b.Name] = list[b.Index];
        }
        return world;
    }

    /// <summary>
    /// Map takes a vertex through three steps in fixed order: subtract bindOrigin, apply the part's
    /// rotation and position, then apply the bone's. A partPos counts only when partRot is also
    /// given.
    /// </summary>
    internal static void Draw(PreviewRenderer r, MeshBuilder mesh, (DVec3 Position, DQuat Rotation) bone, DVec3 bindOrigin, Palette palette, DVec3? partPos = null, DQuat? partRot = null)
    {
        var colours = palette.ToArray().Select(Parse).ToArray();
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        DVec3 Map(DVec3 p)
        {
            var q = p - bindOrigin;
            if (partRot is { } pr)
            {
                q = pr.Rotate(q) + (partPos ?? DVec3.Zero);
            }
            return bone.Position + bone.Rotation.Rotate(q);
        }
        for (int t = 0; t < idx.Count; t += 3)
        {
            var a = v[idx[t]];
            // Normals are rotated but not moved. The first corner's normal, slot and shade stand
            // for the whole triangle, which gives the flat look.
            var n = bone.Rotation.Rotate(partRot is { } rr ? rr.Rotate(a.Normal) : a.Normal);
            var c = colours[a.Slot];
            // A shade of 128 leaves the palette colour unchanged and 64 halves it; higher values
            // can pass 1.0, which Triangle clamps after lighting.
            double s = a.Shade / 128.0;
            r.Triangle(Map(a.Position), Map(v[idx[t + 1]].Position), Map(v[idx[t + 2]].Position), n, (c.R * s, c.G * s, c.B * s));
        }
    }

    /// <summary>
    /// Skips the first character unchecked and reads the rest as hex: "#FF8000" gives 1.0, about
    /// 0.502 and 0.
    /// </summary>
    private static (double R, double G, double B) Parse(string hex)
    {
        int v = int.Parse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return (((v >> 16) & 255) / 255.0, ((v >> 8) & 255) / 255.0, (v & 255) / 255.0);
    }
}

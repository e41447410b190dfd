using System.Numerics;
using System.Text.Json;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Vehicles;

namespace Sorvik.Scenery;

/// <summary>
/// Older cars built panel by panel: the prop's loose boards become the body, doors, bonnet leaves, lamps, bumpers,
/// glass and wheels, each an object of its own, and a <see cref="CarDamagePhysics"/> on the copy wears, swings and
/// settles them. The block's settings carry the model's values under its field names ("breakables", "carHinges",
/// "mainBody", "wheelFL" … "wheelBR", "maxYChange", "lerpSpeed"), parts named by their panel, and "panels": the
/// layout of the boards.
/// </summary>
internal static partial class PropReceivers
{
    /// <summary>
    /// One panel of an older car: the object <paramref name="Name"/> made of loose board <paramref name="Board"/>,
    /// under panel <paramref name="Parent"/> (null: the car itself), of surface kind <paramref name="Surface"/>
    /// (glass draws in <see cref="WindowGlass"/> and lets shots through to break it). <paramref name="Axis"/> is the
    /// direction in prop space the panel turns about (up for a door); <paramref name="Solid"/> false gives it no
    /// collider of its own (a body that collides through the copy's own boxes).
    /// </summary>
    internal sealed record CarPanel(string Name, int Board, string? Parent, MaterialBase.MaterialName Surface, Vector3 Axis, bool Solid);

    /// <summary>
    /// Makes a placed prop an older car. A block whose settings fail the check (see <see cref="OldCarFault"/>) leaves
    /// the prop whole and still, with one warning naming the prop and the check.
    /// </summary>
    static partial void AttachOldCar(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block)
    {
        int variant = root.GetComponent<PropInstance>()?.Variant ?? 0;
        var boards = t.GetBoards(variant);
        if (!PassesCheck(t, (boards.Count, block), static s => OldCarFault(s.Count, s.block, out _),
                static (name, fault) => $"Old car prop '{name}' failed its check ({fault}); it stays whole.")
            || OldCarFault(boards.Count, block, out var panels) is not null)
        {
            return;
        }
        // The copy's own boxes stay: they are the solid body the panels sit on. Only its drawing gives way.
        renderer.Enabled = false;
        var made = new Dictionary<string, Transform>(panels!.Count, StringComparer.Ordinal);
        var centers = new Dictionary<string, Vector3>(panels.Count, StringComparer.Ordinal);
        foreach (var panel in panels)
        {
            var parent = panel.Parent is null ? root.Transform : made[panel.Parent];
            var parentCenter = panel.Parent is null ? Vector3.Zero : centers[panel.Parent];
            var board = boards[panel.Board];
            made[panel.Name] = BuildPanel(parent, panel, board, board.LocalCenter - parentCenter);
            centers[panel.Name] = board.LocalCenter;
        }
        var car = root.AddComponent<CarDamagePhysics>();
        var s = block.Settings!.Value;
        car.mainBody = Named(s, "mainBody", made);
        car.wheelFL = Named(s, "wheelFL", made);
        car.wheelFR = Named(s, "wheelFR", made);
        car.wheelBL = Named(s, "wheelBL", made);
        car.wheelBR = Named(s, "wheelBR", made);
        if (s.TryGetProperty("maxYChange", out var y))
        {
            car.maxYChange = y.GetSingle();
        }
        if (s.TryGetProperty("lerpSpeed", out var l))
        {
            car.lerpSpeed = l.GetSingle();
        }
        if (s.TryGetProperty("breakables", out var parts))
        {
            foreach (var e in parts.EnumerateArray())
            {
                car.breakables.Add(new CarBreakable
                {
                    part = made[e.GetProperty("part").GetString()!],
                    health = e.TryGetProperty("health", out var h) ? h.GetSingle() : 0f,
                    break_sfx = e.TryGetProperty("break_sfx", out var sfx) ? sfx.GetString() : null,
                    breaksOff = e.TryGetProperty("breaksOff", out var off) && off.GetBoolean(),
                });
            }
        }
        if (s.TryGetProperty("carHinges", out var hinges))
        {
            var list = new List<CarHinge>(hinges.GetArrayLength());
            foreach (var e in hinges.EnumerateArray())
            {
                var hinge = new CarHinge { part = made[e.GetProperty("part").GetString()!] };
                hinge.minSwingAngle = NumberOr(e, "minSwingAngle", hinge.minSwingAngle);
                hinge.maxSwingAngle = NumberOr(e, "maxSwingAngle", hinge.maxSwingAngle);
                hinge.damping = NumberOr(e, "damping", hinge.damping);
                hinge.stiffness = NumberOr(e, "stiffness", hinge.stiffness);
                hinge.damageThreshold = NumberOr(e, "damageThreshold", hinge.damageThreshold);
                hinge.invertDamageImpulse = e.TryGetProperty("invertDamageImpulse", out var inv) && inv.GetBoolean();
                if (e.TryGetProperty("impulseDirection", out var dir))
                {
                    hinge.impulseDirection = Enum.Parse<CarHingeDirection>(dir.GetString()!);
                }
                list.Add(hinge);
            }
            car.carHinges = list.ToArray();
        }
        // The model routes its colliders when enabled: again now that every panel is in place.
        Rearm(car);
    }

    private static float NumberOr(JsonElement e, string field, float missing) =>
        e.TryGetProperty(field, out var v) ? v.GetSingle() : missing;

    private static Transform? Named(JsonElement s, string field, Dictionary<string, Transform> made) =>
        s.TryGetProperty(field, out var v) && v.GetString() is { } name ? made[name] : null;

    // One panel under parent. A panel turning about another axis than up hangs under a mount turned onto that axis,
    // so its own local Y is the axis and its drawing (a child turned back) keeps the board's prop axes.
    private static Transform BuildPanel(Transform parent, CarPanel panel, PropBoard board, Vector3 localPosition)
    {
        var at = parent;
        var turn = CarDamagePhysics.FromTo(Vector3.UnitY, panel.Axis);
        bool turned = !CarDamagePhysics.SameRotation(turn, Quaternion.Identity);
        if (turned)
        {
            var mount = new SceneObject(panel.Name + " mount") { Layer = parent.SceneObject.Layer };
            mount.Transform.SetParent(parent, worldPositionStays: false);
            mount.Transform.LocalPosition = localPosition;
            mount.Transform.LocalRotation = turn;
            at = mount.Transform;
            localPosition = Vector3.Zero;
        }
        var o = new SceneObject(panel.Name) { Layer = parent.SceneObject.Layer };
        o.Transform.SetParent(at, worldPositionStays: false);
        o.Transform.LocalPosition = localPosition;
        o.AddComponent<ObjMaterial>().ObjMat = panel.Surface;
        bool glass = panel.Surface == MaterialBase.MaterialName.Glass;
        var drawn = o;
        var back = Quaternion.Inverse(turn);
        if (turned)
        {
            drawn = new SceneObject(panel.Name + " panel") { Layer = o.Layer };
            drawn.Transform.SetParent(o.Transform, worldPositionStays: false);
            drawn.Transform.LocalRotation = back;
        }
        var r = drawn.AddComponent<MeshRenderer>();
        r.Mesh = board.Mesh;
        r.SharedMaterials = glass ? new Material?[] { WindowGlass } : board.Materials;
        r.decalMaskLayer = 2;
        if (panel.Solid)
        {
            var bounds = turned ? SceneryHitGeometry.TransformBounds(board.Mesh.Bounds, Matrix4x4.CreateFromQuaternion(back)) : board.Mesh.Bounds;
            var box = o.AddComponent<BoxCollider>();
            box.Center = bounds.Center;
            box.Size = Vector3.Max(bounds.Size, new Vector3(0.01f));
            // Shots pass through a car's glass, breaking it on the way.
            box.IsTrigger = glass;
        }
        return o.Transform;
    }

    /// <summary>
    /// What is wrong with an older car's block over a prop of <paramref name="boardCount"/> loose boards, naming the
    /// field, or null when it holds together (with <paramref name="panels"/> read in order): panels with unique
    /// names, each a board of the prop under a panel made before it and of a known surface; every named part a panel; hinge limits in order.
    /// </summary>
    internal static string? OldCarFault(int boardCount, PropReceiverBlock block, out List<CarPanel>? panels)
    {
        panels = null;
        if (block.Settings is not { } s)
        {
            return "settings: missing";
        }
        if (!s.TryGetProperty("panels", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
        {
            return "panels: no panels";
        }
        var read = new List<CarPanel>(list.GetArrayLength());
        var names = new HashSet<string>(StringComparer.Ordinal);
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            string where = $"panels: entry {i++}";
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String
                || string.IsNullOrEmpty(n.GetString()))
            {
                return $"{where} has no name";
            }
            string name = n.GetString()!;
            if (!names.Add(name))
            {
                return $"{where}: '{name}' is named twice";
            }
            if (!e.TryGetProperty("board", out var b) || !b.TryGetInt32(out int board) || board < 0 || board >= boardCount)
            {
                return $"{where}: '{name}' is not one of the prop's {boardCount} boards";
            }
            string? parent = null;
            if (e.TryGetProperty("parent", out var p) && p.ValueKind != JsonValueKind.Null)
            {
                parent = p.ValueKind == JsonValueKind.String ? p.GetString() : null;
                if (parent is null || !names.Contains(parent) || parent == name)
                {
                    return $"{where}: '{name}' hangs under no panel made before it";
                }
            }
            var surface = MaterialBase.MaterialName.Metal;
            if (e.TryGetProperty("surface", out var sf) && (sf.ValueKind != JsonValueKind.String || !SurfaceKinds.TryFromContentName(sf.GetString(), out surface)))
            {
                return $"{where}: '{name}' has no known surface";
            }
            var axis = Vector3.UnitY;
            if (e.TryGetProperty("axis", out var ax))
            {
                if (ax.ValueKind != JsonValueKind.Array || ax.GetArrayLength() != 3 || !TryVector(ax, out axis) || axis.LengthSquared() < 1e-6f)
                {
                    return $"{where}: '{name}' has an axis that is not a direction";
                }
            }
            bool solid = !e.TryGetProperty("solid", out var so) || so.ValueKind != JsonValueKind.False;
            read.Add(new CarPanel(name, board, parent, surface, axis, solid));
        }
        foreach (string field in (string[])["mainBody", "wheelFL", "wheelFR", "wheelBL", "wheelBR"])
        {
            if (s.TryGetProperty(field, out var v) && (v.ValueKind != JsonValueKind.String || !names.Contains(v.GetString()!)))
            {
                return $"{field}: not a panel";
            }
        }
        foreach (string field in (string[])["maxYChange", "lerpSpeed"])
        {
            if (s.TryGetProperty(field, out var v) && (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle())))
            {
                return $"{field}: not a number";
            }
        }
        if (PartsFault(s, "breakables", names, static e =>
                (e.TryGetProperty("health", out var h) && (h.ValueKind != JsonValueKind.Number || !float.IsFinite(h.GetSingle()))) ? "health is not a number"
                : e.TryGetProperty("breaksOff", out var o) && o.ValueKind is not (JsonValueKind.True or JsonValueKind.False) ? "breaksOff is not true or false"
                : e.TryGetProperty("break_sfx", out var x) && x.ValueKind is not (JsonValueKind.String or JsonValueKind.Null) ? "break_sfx is not a text"
                : null) is { } partFault)
        {
            return partFault;
        }
        if (PartsFault(s, "carHinges", names, HingeFault) is { } hingeFault)
        {
            return hingeFault;
        }
        panels = read;
        return null;
    }

    private static string? HingeFault(JsonElement e)
    {
        foreach (string field in (string[])["minSwingAngle", "maxSwingAngle", "damping", "stiffness", "damageThreshold"])
        {
            if (e.TryGetProperty(field, out var v) && (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle())))
            {
                return $"{field} is not a number";
            }
        }
        float min = NumberOr(e, "minSwingAngle", -90f), max = NumberOr(e, "maxSwingAngle", 90f);
        if (min > max)
        {
            return "minSwingAngle is above maxSwingAngle";
        }
        if (e.TryGetProperty("invertDamageImpulse", out var inv) && inv.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            return "invertDamageImpulse is not true or false";
        }
        if (e.TryGetProperty("impulseDirection", out var d)
            && (d.ValueKind != JsonValueKind.String || !Enum.TryParse<CarHingeDirection>(d.GetString(), ignoreCase: false, out var parsed)
                || !Enum.IsDefined(parsed) || char.IsDigit(d.GetString()![0])))
        {
            return "impulseDirection is not Forward, Right or Up";
        }
        return null;
    }

    // Each entry of a list of part records names a panel and passes the entry check.
    private static string? PartsFault(JsonElement s, string field, HashSet<string> names, Func<JsonElement, string?> entryFault)
    {
        if (!s.TryGetProperty(field, out var list))
        {
            return null;
        }
        if (list.ValueKind != JsonValueKind.Array)
        {
            return $"{field}: not a list";
        }
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("part", out var p) || p.ValueKind != JsonValueKind.String
                || !names.Contains(p.GetString()!))
            {
                return $"{field}: entry {i} names no panel";
            }
            if (entryFault(e) is { } fault)
            {
                return $"{field}: entry {i}: {fault}";
            }
            i++;
        }
        return null;
    }

    private static bool TryVector(JsonElement a, out Vector3 v)
    {
        v = default;
        Span<float> c = stackalloc float[3];
        int k = 0;
        foreach (var x in a.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out c[k]) || !float.IsFinite(c[k]))
            {
                return false;
            }
            k++;
        }
        v = new Vector3(c[0], c[1], c[2]);
        return true;
    }
}

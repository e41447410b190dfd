using System.Numerics;
using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Props;

/// <summary>
/// The glass in the houses' windows: one pane prop per window size, each a sheet of glass 5 mm thick modelled as its
/// two faces (one quad each), surface Glass, colliding through a trigger box shots pass through. The shop's display
/// window is a solid pane held in a painted frame, the frame a loose board of its own. A pane's origin is the
/// middle of its bottom edge, its faces parallel to the prop's XY plane; it stands in the wall's middle plane.
/// </summary>
internal static class GlassProps
{
    /// <summary>The pane of the cottages' front and back windows and of the shops' back and side windows (1.3 × 1.2 m).</summary>
    public const string Window = "window_pane";

    /// <summary>The pane of the cottages' gable windows (1.2 × 1.2 m).</summary>
    public const string SquareWindow = "window_pane_square";

    /// <summary>The shop's display window in its frame (3.4 × 1.9 m).</summary>
    public const string ShopFront = "shopfront_pane";

    /// <summary>Thickness of the glass, metres: the distance between a pane's two faces.</summary>
    public const double Thickness = 0.005;

    /// <summary>Glass stands this far clear of the hole's sides, top and sill, metres.</summary>
    public const double Clearance = 0.002;

    /// <summary>Width of the shop front's frame, from the hole's side to the glass it covers, and its depth on each face.</summary>
    public const double FrameWidth = 0.06, FrameDepth = 0.035;

    // The glass tint, in the trim slot: the pane's vertex colour under the clear material.
    private const string Tint = "#d2e8e6";

    public static IEnumerable<PropDef> All()
    {
        yield return Checked(Pane(Window, Houses.CottageFrontWindow, framed: false, [PropPalette.Of(trim: Tint)]));
        yield return Checked(Pane(SquareWindow, Houses.CottageSideWindow, framed: false, [PropPalette.Of(trim: Tint)]));
        yield return Checked(Pane(ShopFront, Houses.ShopDisplayWindow, framed: true,
            [.. Houses.ShopPaints.Select(paint => PropPalette.Of(trim: Tint, paint: paint))]));
    }

    /// <summary>Where a pane stands in its house: the prop, its origin in the house's space and its turn from the house's.</summary>
    internal readonly record struct PaneSpot(string Pane, DVec3 At, double Yaw);

    /// <summary>The panes of a house prop's windows, in the house's space; empty for a prop that is not a house.</summary>
    public static IReadOnlyList<PaneSpot> Windows(string house)
    {
        const double t = Houses.T / 2;
        switch (house)
        {
            case "house_cottage":
            {
                double z = Houses.CottageHalfDepth - t, x = Houses.CottageHalfWidth - t;
                return
                [
                    Along(Window, Houses.CottageFrontWindow, z, 0),
                    Along(Window, Houses.CottageBackWindow, -z, 180),
                    Across(SquareWindow, Houses.CottageSideWindow, x, 90),
                    Across(SquareWindow, Houses.CottageSideWindow, -x, 270),
                ];
            }
            case "house_shop":
            {
                double z = Houses.ShopHalfDepth - t, x = Houses.ShopHalfWidth - t;
                return
                [
                    Along(ShopFront, Houses.ShopDisplayWindow, z, 0),
                    Along(Window, Houses.ShopBackWindow, -z, 180),
                    Across(Window, Houses.ShopSideWindow, x, 90),
                    Across(Window, Houses.ShopSideWindow, -x, 270),
                ];
            }
            default:
                return [];
        }
    }

    // A window in a front or back wall (its hole runs along X), and one in a side wall (along Z).
    private static PaneSpot Along(string pane, Opening o, double z, double yaw) => new(pane, new DVec3(o.Center, o.Bottom + Clearance, z), yaw);

    private static PaneSpot Across(string pane, Opening o, double x, double yaw) => new(pane, new DVec3(x, o.Bottom + Clearance, o.Center), yaw);

    private static PropDef Pane(string name, Opening hole, bool framed, IReadOnlyList<string[]> palettes)
    {
        double w = hole.Width / 2 - Clearance, h = hole.Top - hole.Bottom - 2 * Clearance, f = Thickness / 2;
        var p = new PropBuilder();
        var m = p.Mesh;
        m.Paint(Trim);
        m.Quad(new DVec3(-w, 0, f), new DVec3(w, 0, f), new DVec3(w, h, f), new DVec3(-w, h, f), DVec3.UnitZ);
        m.Quad(new DVec3(-w, 0, -f), new DVec3(w, 0, -f), new DVec3(w, h, -f), new DVec3(-w, h, -f), -DVec3.UnitZ);
        // The collider: a thin box over the glass, a trigger for a plain pane, solid for the framed one.
        p.Blocker(new DVec3(-w, 0, -0.006), new DVec3(w, h, 0.006));
        return new PropDef(name, "window", m, p.Colliders, palettes)
        {
            Material = "Glass",
            Footprint = 0,
            BaseRadius = 0,
            Boards = framed ? [Frame(w, h, f)] : [],
            Receiver = new PropReceiverDef("pane", null) { KeepColliders = framed },
        };
    }

    // The frame: a painted bead round the glass's edge on each face, from the hole's sides over the glass's border.
    // The beads' inner faces lie against the glass, so their edges run over the border cells it mounts.
    private static PropBoardDef Frame(double w, double h, double f)
    {
        double x0 = -w - Clearance, x1 = w + Clearance, y0 = -Clearance, y1 = h + Clearance, b = FrameWidth + Clearance;
        var m = new MeshBuilder();
        m.Paint(Paint, 118);
        foreach (var (z0, z1) in new[] { (f + 0.0005, FrameDepth), (-FrameDepth, -f - 0.0005) })
        {
            Shapes.BoxFromTo(m, new DVec3(x0, y0, z0), new DVec3(x1, y0 + b, z1), 0.004);
            Shapes.BoxFromTo(m, new DVec3(x0, y1 - b, z0), new DVec3(x1, y1, z1), 0.004);
            Shapes.BoxFromTo(m, new DVec3(x0, y0 + b, z0), new DVec3(x0 + b, y1 - b, z1), 0.004);
            Shapes.BoxFromTo(m, new DVec3(x1 - b, y0 + b, z0), new DVec3(x1, y1 - b, z1), 0.004);
        }
        var center = new DVec3(0, h / 2, 0);
        return new PropBoardDef(center, m.Translated(-center));
    }

    /// <summary>
    /// <paramref name="pane"/> once its mesh passes the game's check of pane meshes; a mesh the glass could not be
    /// cut from fails the content build, naming the prop and the field.
    /// </summary>
    public static PropDef Checked(PropDef pane)
    {
        var positions = pane.Mesh.Vertices.Select(v => new Vector3((float)v.Position.X, (float)v.Position.Y, (float)v.Position.Z)).ToArray();
        if (Sorvik.Scenery.PaneMeshCheck.Fault(positions, [.. pane.Mesh.Indices]) is { } fault)
        {
            throw new InvalidOperationException($"Pane prop '{pane.Name}' fails the check of {Sorvik.Scenery.PaneMeshCheck.Name}: {fault}.");
        }
        return pane;
    }
}

using System.Numerics;
using Sorvik.Engine.UI;
using static Sorvik.UI.IconShapes;

namespace Sorvik.UI;

/// <summary>
/// The handheld controller's prompt glyphs by glyph number: the four face buttons by their place in the diamond
/// (0 bottom, 1 right, 2 left, 3 top), the shoulders (4 left, 5 right), the view and menu buttons (6, 7), the
/// stick presses (8 left, 9 right), the directional pad (10), the sticks (11 left, 12 right), the triggers
/// (13 left, 14 right), either stick (15), the C and P keys (16, 17) and the pad's up and down arms (18, 19).
/// Neutral shapes without a maker's lettering, painted once at 96 × 96 pixels for 32 to 48 pixel prompts,
/// white with a dark edge in the HUD's style; deterministic, CPU pixels only.
/// </summary>
public static class DeckGlyphArt
{
    /// <summary>Number of glyphs.</summary>
    public const int Count = 20;

    private const int Size = 96;
    private const float Stroke = 3.5f;
    private static readonly Vector2 centre = new(Size * 0.5f);

    private static readonly string[] names =
    {
        "Deck glyph face bottom", "Deck glyph face right", "Deck glyph face left", "Deck glyph face top",
        "Deck glyph left shoulder", "Deck glyph right shoulder", "Deck glyph view", "Deck glyph menu",
        "Deck glyph left stick press", "Deck glyph right stick press", "Deck glyph pad", "Deck glyph left stick",
        "Deck glyph right stick", "Deck glyph left trigger", "Deck glyph right trigger", "Deck glyph either stick",
        "Deck glyph C key", "Deck glyph P key", "Deck glyph pad up", "Deck glyph pad down",
    };

    private static readonly Func<Vector2, float>[] shapes =
    {
        static p => Diamond(p, 0), static p => Diamond(p, 1), static p => Diamond(p, 2), static p => Diamond(p, 3),
        static p => Shoulder(p, -1f), static p => Shoulder(p, 1f), ViewShape, MenuShape,
        static p => StickPress(p, -1f), static p => StickPress(p, 1f), static p => Pad(p, 0), static p => Stick(p, -1f),
        static p => Stick(p, 1f), static p => Trigger(p, -1f), static p => Trigger(p, 1f), EitherStickShape,
        CKeyShape, PKeyShape, static p => Pad(p, 1), static p => Pad(p, -1),
    };

    private static Sprite[]? painted;

    /// <summary>All twenty glyphs, indexed by glyph number; painted on first use.</summary>
    public static IReadOnlyList<Sprite> All => painted ??= PaintAll();

    /// <summary>The glyph of <paramref name="glyph"/> (0 to 19), or none for any other number.</summary>
    public static Sprite? Get(int glyph) => (uint)glyph < Count ? All[glyph] : null;

    private static Sprite[] PaintAll()
    {
        var all = new Sprite[Count];
        for (int i = 0; i < Count; i++)
        {
            all[i] = Paint(names[i], Size, shapes[i]);
        }
        return all;
    }

    // Four buttons in a diamond; the one meant is filled, the others are rings.
    private static float Diamond(Vector2 p, int filled)
    {
        const float offset = 27f;
        const float radius = 13f;
        float d = float.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            var at = centre + i switch
            {
                0 => new Vector2(0f, offset),
                1 => new Vector2(offset, 0f),
                2 => new Vector2(-offset, 0f),
                _ => new Vector2(0f, -offset),
            };
            d = MathF.Min(d, i == filled ? Circle(p, at, radius + 1.5f) : Ring(p, at, radius - 1f, Stroke * 0.5f));
        }
        return d;
    }

    // A bumper seen from the front: a wide rounded bar, higher at its outer end, with an arrow pointing outwards.
    private static float Shoulder(Vector2 p, float side)
    {
        var q = new Vector2(centre.X + (p.X - centre.X) * side, p.Y);
        float bar = Box(q, centre + new Vector2(0f, 2f), new Vector2(36f, 15f), 14f);
        float lift = Box(q, centre + new Vector2(18f, -10f), new Vector2(18f, 10f), 10f);
        float body = MathF.Min(bar, lift);
        float arrow = Triangle(q, centre + new Vector2(20f, 2f), centre + new Vector2(-2f, -10f), centre + new Vector2(-2f, 14f));
        arrow = MathF.Min(arrow, Box(q, centre + new Vector2(-12f, 2f), new Vector2(11f, 4.5f)));
        return MathF.Max(body, -arrow);
    }

    // The view button: a small round key with two overlapping frames.
    private static float ViewShape(Vector2 p)
    {
        float key = Ring(p, centre, 34f, Stroke * 0.5f);
        float back = MathF.Abs(Box(p, centre + new Vector2(-5f, -5f), new Vector2(12f, 9f), 2f)) - 2.2f;
        float front = Box(p, centre + new Vector2(6f, 6f), new Vector2(12f, 9f), 2f);
        return MathF.Min(key, InFront(back, front, 3f));
    }

    // The menu button: a small round key with three lines.
    private static float MenuShape(Vector2 p)
    {
        float d = Ring(p, centre, 34f, Stroke * 0.5f);
        for (int i = -1; i <= 1; i++)
        {
            d = MathF.Min(d, Segment(p, centre + new Vector2(-14f, 10f * i), centre + new Vector2(14f, 10f * i), 2.8f));
        }
        return d;
    }

    // A stick's cap seen from above: a ring round a filled dot, with a tab on its side of the controller.
    private static float Stick(Vector2 p, float side)
    {
        float cap = Ring(p, centre, 30f, Stroke * 0.5f);
        float knob = Circle(p, centre, 15f);
        float tab = Triangle(p, centre + new Vector2(side * 45f, 0f), centre + new Vector2(side * 36f, -8f), centre + new Vector2(side * 36f, 8f));
        return MathF.Min(MathF.Min(cap, knob), tab);
    }

    // A stick pressed in: the cap from above with an arrow pushing down onto it.
    private static float StickPress(Vector2 p, float side)
    {
        var low = centre + new Vector2(0f, 12f);
        float cap = Ring(p, low, 25f, Stroke * 0.5f);
        float knob = Circle(p, low, 11f);
        float tab = Triangle(p, low + new Vector2(side * 38f, 0f), low + new Vector2(side * 30f, -7f), low + new Vector2(side * 30f, 7f));
        float arrow = Arrow(p, centre + new Vector2(0f, -42f), centre + new Vector2(0f, -16f), 3.2f, 11f, 10f);
        return MathF.Min(MathF.Min(MathF.Min(cap, knob), tab), arrow);
    }

    // The directional pad: a cross outlined; with arm +1 (up) or -1 (down) that arm is filled.
    private static float Pad(Vector2 p, int arm)
    {
        const float reach = 38f;
        const float half = 12f;
        float cross = MathF.Min(Box(p, centre, new Vector2(reach, half), 3f), Box(p, centre, new Vector2(half, reach), 3f));
        float outline = MathF.Abs(cross) - Stroke * 0.5f;
        if (arm == 0)
        {
            return MathF.Min(outline, Circle(p, centre, 5f));
        }
        var armCentre = centre + new Vector2(0f, arm > 0 ? -(reach + half) * 0.5f - 2f : (reach + half) * 0.5f + 2f);
        float filled = Box(p, armCentre, new Vector2(half - 3f, (reach - half) * 0.5f - 1f), 2f);
        return MathF.Min(outline, filled);
    }

    // A trigger from behind: a tall rounded key outlined, its lower part filled as if pulled, with a tab on its
    // side of the controller.
    private static float Trigger(Vector2 p, float side)
    {
        var q = new Vector2(centre.X + (p.X - centre.X) * side, p.Y);
        var at = centre + new Vector2(-4f, 2f);
        float outline = MathF.Abs(Box(q, at, new Vector2(22f, 36f), 15f)) - Stroke * 0.5f;
        float pulled = MathF.Max(Box(q, at, new Vector2(14f, 28f), 8f), at.Y + 4f - q.Y);
        float tab = Triangle(q, centre + new Vector2(42f, -22f), centre + new Vector2(30f, -31f), centre + new Vector2(30f, -13f));
        return MathF.Min(MathF.Min(outline, pulled), tab);
    }

    // Either stick: two small caps side by side.
    private static float EitherStickShape(Vector2 p)
    {
        float d = float.MaxValue;
        for (int i = -1; i <= 1; i += 2)
        {
            var at = centre + new Vector2(22f * i, 0f);
            d = MathF.Min(d, MathF.Min(Ring(p, at, 19f, Stroke * 0.5f), Circle(p, at, 9f)));
        }
        return d;
    }

    private static float KeyCap(Vector2 p) => MathF.Abs(Box(p, centre, new Vector2(38f, 38f), 10f)) - Stroke * 0.5f;

    // A key cap with a C.
    private static float CKeyShape(Vector2 p)
    {
        float ring = Ring(p, centre, 18f, 4f);
        var q = p - centre;
        float opening = MathF.Max(-q.X + 4f, MathF.Abs(q.Y) - 9f);
        return MathF.Min(KeyCap(p), MathF.Max(ring, -opening));
    }

    // A key cap with a P.
    private static float PKeyShape(Vector2 p)
    {
        var top = centre + new Vector2(-10f, -20f);
        float stem = Segment(p, top, centre + new Vector2(-10f, 21f), 4f);
        var bowlCentre = centre + new Vector2(0f, -9f);
        float bowl = MathF.Max(Ring(p, bowlCentre, 11f, 4f), -(p.X - (centre.X - 10f)));
        return MathF.Min(KeyCap(p), MathF.Min(stem, bowl));
    }
}

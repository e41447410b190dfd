using System.Numerics;
using Sorvik.Engine.UI;
using static Sorvik.UI.IconShapes;

namespace Sorvik.UI;

/// <summary>
/// The editor's button pictures: the three spawn styles (single, line, grid), the touch editor's buttons
/// (possess, grab, release, delete, place, swap, spawn menu, spawn mode, barrage) and the Clone button.
/// Painted once from shapes at 96 × 96 pixels for a 48 × 48 icon, white with a dark edge in the HUD's style
/// (as the barrage pictures); deterministic, CPU pixels only.
/// </summary>
public static class EditorIconArt
{
    private const int Size = 96;
    private const float Stroke = 3.5f;
    private static readonly Vector2 centre = new(Size * 0.5f);

    private static readonly Dictionary<string, Sprite> painted = new();

    /// <summary>One unit per placement: a single dot.</summary>
    public static Sprite StyleSingle => Get("Spawn style single icon", SingleShape);

    /// <summary>Units in a row: four dots side by side.</summary>
    public static Sprite StyleLine => Get("Spawn style line icon", LineShape);

    /// <summary>Units in a block: a 3 × 3 grid of dots.</summary>
    public static Sprite StyleGrid => Get("Spawn style grid icon", GridShape);

    /// <summary>Take control of a unit: an arrow running into a figure.</summary>
    public static Sprite Possess => Get("Possess icon", PossessShape);

    /// <summary>Pick up and carry: a four-way arrow.</summary>
    public static Sprite GrabIcon => Get("Grab icon", GrabShape);

    /// <summary>Put down: an arrow coming down onto the ground.</summary>
    public static Sprite ReleaseIcon => Get("Release icon", ReleaseShape);

    /// <summary>Remove: a bin with a lid.</summary>
    public static Sprite Delete => Get("Delete icon", DeleteShape);

    /// <summary>Place here: a plus standing on the ground.</summary>
    public static Sprite Place => Get("Place icon", PlaceShape);

    /// <summary>Swap: two arrows, one each way.</summary>
    public static Sprite Swap => Get("Swap icon", SwapShape);

    /// <summary>Open the spawn list: three bulleted rows.</summary>
    public static Sprite SpawnMenu => Get("Spawn menu icon", SpawnMenuShape);

    /// <summary>Switch to spawning: a figure with a plus.</summary>
    public static Sprite SpawnMode => Get("Spawn mode icon", SpawnModeShape);

    /// <summary>Artillery: the barrage button's crosshair.</summary>
    public static Sprite Barrage => BarrageIconArt.Precision;

    /// <summary>Clone a unit: two figures, one before the other.</summary>
    public static Sprite Clone => Get("Clone icon", CloneShape);

    private static Sprite Get(string name, Func<Vector2, float> shape)
    {
        if (!painted.TryGetValue(name, out var sprite))
        {
            painted[name] = sprite = Paint(name, Size, shape);
        }
        return sprite;
    }

    private static float SingleShape(Vector2 p) => Circle(p, centre, 15f);

    private static float LineShape(Vector2 p)
    {
        float d = float.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            d = MathF.Min(d, Circle(p, new Vector2(18f + 20f * i, 48f), 8.5f));
        }
        return d;
    }

    private static float GridShape(Vector2 p)
    {
        float d = float.MaxValue;
        for (int row = 0; row < 3; row++)
        {
            for (int column = 0; column < 3; column++)
            {
                d = MathF.Min(d, Circle(p, new Vector2(24f + 24f * column, 24f + 24f * row), 8.5f));
            }
        }
        return d;
    }

    private static float PossessShape(Vector2 p)
    {
        float figure = Figure(p, new Vector2(62f, 48f));
        float arrow = Arrow(p, new Vector2(8f, 60f), new Vector2(60f, 60f), Stroke, 17f, 11f);
        return InFront(figure, arrow, 4f);
    }

    private static float GrabShape(Vector2 p)
    {
        float d = Circle(p, centre, 6f);
        d = MathF.Min(d, Arrow(p, centre, new Vector2(48f, 8f), Stroke, 15f, 11f));
        d = MathF.Min(d, Arrow(p, centre, new Vector2(48f, 88f), Stroke, 15f, 11f));
        d = MathF.Min(d, Arrow(p, centre, new Vector2(8f, 48f), Stroke, 15f, 11f));
        return MathF.Min(d, Arrow(p, centre, new Vector2(88f, 48f), Stroke, 15f, 11f));
    }

    private static float ReleaseShape(Vector2 p)
    {
        float arrow = Arrow(p, new Vector2(48f, 10f), new Vector2(48f, 68f), Stroke, 20f, 15f);
        float ground = Segment(p, new Vector2(16f, 83f), new Vector2(80f, 83f), Stroke);
        return MathF.Min(arrow, ground);
    }

    private static float DeleteShape(Vector2 p)
    {
        float lid = Box(p, new Vector2(48f, 24f), new Vector2(30f, Stroke), 2f);
        // The handle: the top half of a rounded frame over the lid.
        float handle = MathF.Max(MathF.Abs(Box(p, new Vector2(48f, 20f), new Vector2(10f, 6f), 3f)) - 2.5f, p.Y - 20f);
        var body = Box(p, new Vector2(48f, 58f), new Vector2(22f, 27f), 5f);
        // The can narrows towards its foot.
        body = MathF.Max(body, MathF.Abs(p.X - 48f) - (22f - (p.Y - 31f) * 0.12f));
        float slots = MathF.Min(Box(p, new Vector2(37f, 59f), new Vector2(2.5f, 16f), 2.5f),
            MathF.Min(Box(p, new Vector2(48f, 59f), new Vector2(2.5f, 16f), 2.5f), Box(p, new Vector2(59f, 59f), new Vector2(2.5f, 16f), 2.5f)));
        return MathF.Min(MathF.Min(lid, handle), MathF.Max(body, -slots));
    }

    private static float PlaceShape(Vector2 p)
    {
        float plus = Plus(p, new Vector2(48f, 40f), 22f, 5f);
        float ground = Segment(p, new Vector2(14f, 80f), new Vector2(82f, 80f), Stroke);
        return MathF.Min(plus, ground);
    }

    private static float SwapShape(Vector2 p)
    {
        float right = Arrow(p, new Vector2(12f, 32f), new Vector2(84f, 32f), Stroke, 17f, 12f);
        float left = Arrow(p, new Vector2(84f, 64f), new Vector2(12f, 64f), Stroke, 17f, 12f);
        return MathF.Min(right, left);
    }

    private static float SpawnMenuShape(Vector2 p)
    {
        float d = float.MaxValue;
        for (int row = 0; row < 3; row++)
        {
            float y = 24f + 24f * row;
            d = MathF.Min(d, Box(p, new Vector2(19f, y), new Vector2(6.5f, 6.5f), 2f));
            d = MathF.Min(d, Box(p, new Vector2(58f, y), new Vector2(26f, 4.5f), 4.5f));
        }
        return d;
    }

    private static float SpawnModeShape(Vector2 p)
    {
        float figure = Figure(p, new Vector2(40f, 54f));
        float plus = Plus(p, new Vector2(72f, 24f), 14f, 4.5f);
        return InFront(figure, plus, 4f);
    }

    private static float CloneShape(Vector2 p)
    {
        float back = Figure(p, new Vector2(60f, 42f), 0.9f);
        float front = Figure(p, new Vector2(38f, 56f), 0.9f);
        return InFront(back, front, 4f);
    }
}

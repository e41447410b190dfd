using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.UI.Hud;

/// <summary>
/// Blends an image through random colours of <see cref="choices"/>, one blend per 1 / <see cref="speed"/> seconds
/// of game time; every next colour differs from the current one in red, green or blue. With fewer than two such
/// colours the image stays on the first choice and no blend starts. The draws use their own generator, so the
/// game's seeded stream is untouched.
/// </summary>
public sealed class RandomColorChange : Component
{
    private static readonly Random random = new();

    /// <summary>The image coloured.</summary>
    public Image? bkg_img;

    /// <summary>The colours to blend between.</summary>
    public List<Color> choices = new();

    /// <summary>Blends per second. Default 1.</summary>
    public float speed = 1f;

    /// <summary>The colour blended from.</summary>
    public Color current_c = Color.White;

    /// <summary>The colour blended to.</summary>
    public Color target_c = Color.White;

    /// <summary>Progress of the blend, 0 to 1.</summary>
    public float lerp_amt;

    private bool canBlend;

    protected override void Start()
    {
        canBlend = HasTwoColours();
        if (!canBlend)
        {
            if (choices.Count > 0)
            {
                current_c = target_c = choices[0];
                Show(current_c);
            }
            return;
        }
        current_c = Differing(current_c);
        target_c = Differing(current_c);
        NewTarget();
    }

    protected override void Update()
    {
        if (!canBlend)
        {
            return;
        }
        Show(Color.Lerp(current_c, target_c, Math.Clamp(lerp_amt, 0f, 1f)));
        lerp_amt += speed * Time.DeltaTime;
        if (lerp_amt >= 1f)
        {
            NewTarget();
        }
    }

    private void NewTarget()
    {
        current_c = target_c;
        Show(current_c);
        target_c = Differing(current_c);
        lerp_amt = 0f;
    }

    private void Show(Color c)
    {
        if (bkg_img != null)
        {
            bkg_img!.Color = c;
        }
    }

    // A random choice whose red, green or blue differs from c (alpha is not compared).
    private Color Differing(Color c)
    {
        int n = 0;
        for (int i = 0; i < choices.Count; i++)
        {
            if (!SameRgb(choices[i], c))
            {
                n++;
            }
        }
        if (n == 0)
        {
            return c;
        }
        int pick = random.Next(n);
        for (int i = 0; i < choices.Count; i++)
        {
            if (!SameRgb(choices[i], c) && pick-- == 0)
            {
                return choices[i];
            }
        }
        return c;
    }

    private bool HasTwoColours()
    {
        for (int i = 1; i < choices.Count; i++)
        {
            if (!SameRgb(choices[i], choices[0]))
            {
                return true;
            }
        }
        return false;
    }

    private static bool SameRgb(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B;
}

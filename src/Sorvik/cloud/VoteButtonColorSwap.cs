using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Cloud;

/// <summary>
/// Colours a vote button as voted or not from two authored colours: entry 0 of <see cref="colors"/> is the base,
/// entry 1 the accent. A voted button leans a third of the way towards the accent and its text turns white; a
/// button not voted keeps the base with accent-coloured text. Used by the mod details and the shared-save details.
/// </summary>
public sealed class vote_button_color_swap : Component
{
    /// <summary>Authored colours: [0] the base, [1] the accent; fewer than two leave the button as it is.</summary>
    public readonly List<Color> colors = new();

    /// <summary>The vote button.</summary>
    public Button? b;

    /// <summary>The button's text label.</summary>
    public Label? t;

    /// <summary>The text label used when <see cref="t"/> is absent.</summary>
    public Label? t2;

    /// <summary>Colours the button as voted (<paramref name="isVoted"/> true) or not.</summary>
    public void voted(bool isVoted)
    {
        if (b is null || colors.Count < 2)
        {
            return;
        }
        Color c0 = colors[0];
        Color c1 = colors[1];
        Color opaqueBlack = new(0f, 0f, 0f, 1f);
        Color normal = isVoted ? Mix(c0, c1, 0.32f) : c0;
        var block = b.Colors;
        b.Colors = block with
        {
            Normal = normal,
            Highlighted = Mix(normal, Color.White, isVoted ? 0.12f : 0.16f),
            Pressed = Mix(normal, opaqueBlack, 0.18f),
            Selected = Mix(normal, Color.White, 0.08f),
            Disabled = Mix(c0, opaqueBlack, 0.25f),
        };
        var label = t ?? t2;
        if (label is not null)
        {
            label.Color = isVoted ? Color.White : c1;
        }
    }

    /// <summary><paramref name="from"/> + (<paramref name="to"/> − <paramref name="from"/>) × <paramref name="amount"/>, each of the four channels alone, unclamped.</summary>
    public static Color Mix(Color from, Color to, float amount) => new(
        from.R + (to.R - from.R) * amount,
        from.G + (to.G - from.G) * amount,
        from.B + (to.B - from.B) * amount,
        from.A + (to.A - from.A) * amount);
}

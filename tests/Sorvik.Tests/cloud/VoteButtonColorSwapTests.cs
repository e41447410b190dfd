/*
 * Checks the colours that vote_button_color_swap gives its button and label in the voted and not
 * voted state. Colourer builds a fresh button with the component attached, the base colour first
 * in the list and the accent second. The expected values are worked out by hand as mixes of those
 * two with white and black.
 */
using Sorvik.Cloud;
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Engine.UI;

namespace Sorvik.Tests.Cloud;

/// <summary>The vote button's colours from its base and accent colour.</summary>
public sealed class VoteButtonColorSwapTests : IDisposable
{
    private readonly TempDataFolder data = new("sorvik-vote-colours-");

    public void Dispose() => data.Dispose();

    private static vote_button_color_swap Colourer(params Color[] colors)
    {
        var root = UIBuilder.Rect(new SceneObject("Root").Transform, "Holder");
        var button = UIBuilder.Button(root.Transform, "+", null);
        var colours = button.SceneObject.AddComponent<vote_button_color_swap>();
        colours.colors.AddRange(colors);
        colours.b = button;
        colours.t2 = button.Label;
        return colours;
    }

    private static void AssertColor((float R, float G, float B, float A) expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }

    [Fact]
    public void Voted_and_not_voted_states_mix_the_base_towards_the_accent_white_and_black()
    {
        var colours = Colourer(new Color(0.2f, 0.2f, 0.2f, 1f), new Color(1f, 0.5f, 0f, 1f));
        var border = colours.b!.Colors.Border;

        colours.voted(true);
        var voted = colours.b.Colors;
        // A mix of 32 % from the base towards the accent: red is 0.2 + 0.8 * 0.32 = 0.456 and blue
        // is 0.2 - 0.2 * 0.32 = 0.136. The highlighted, pressed and selected colours then start
        // from this mix.
        AssertColor((0.456f, 0.296f, 0.136f, 1f), voted.Normal);
        AssertColor((0.456f + 0.544f * 0.12f, 0.296f + 0.704f * 0.12f, 0.136f + 0.864f * 0.12f, 1f), voted.Highlighted);
        AssertColor((0.456f * 0.82f, 0.296f * 0.82f, 0.136f * 0.82f, 1f), voted.Pressed);
        AssertColor((0.456f + 0.544f * 0.08f, 0.296f + 0.704f * 0.08f, 0.136f + 0.864f * 0.08f, 1f), voted.Selected);
        // Three quarters of the base, 0.2 * 0.75, without any accent, so it is the same in both
        // states.
        AssertColor((0.15f, 0.15f, 0.15f, 1f), voted.Disabled);
        Assert.Equal(border, voted.Border);
        Assert.Equal(Color.White, colours.t2!.Color); // t is absent: t2 takes the text colour

        colours.voted(false);
        var plain = colours.b.Colors;
        AssertColor((0.2f, 0.2f, 0.2f, 1f), plain.Normal);
        AssertColor((0.2f + 0.8f * 0.16f, 0.2f + 0.8f * 0.16f, 0.2f + 0.8f * 0.16f, 1f), plain.Highlighted);
        AssertColor((0.15f, 0.15f, 0.15f, 1f), plain.Disabled);
        AssertColor((1f, 0.5f, 0f, 1f), colours.t2.Color);
    }

    [Fact]
    public void Fewer_than_two_colours_or_no_button_leave_everything_as_it_was()
    {
        var one = Colourer(new Color(0.2f, 0.2f, 0.2f, 1f));
        var before = one.b!.Colors;
        var text = one.t2!.Color;
        one.voted(true);
        Assert.Equal(before, one.b.Colors);
        Assert.Equal(text, one.t2.Color);

        var none = Colourer(new Color(0.2f, 0.2f, 0.2f, 1f), new Color(1f, 0.5f, 0f, 1f));
        var label = none.t2!;
        none.b = null;
        none.voted(true);
        // The text colour comes from the other button's label; both are built alike, so an
        // untouched label still has it.
        Assert.Equal(text, label.Color);
    }
}

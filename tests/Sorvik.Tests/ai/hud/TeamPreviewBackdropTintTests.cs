/*
 * Checks how a team's colour becomes the centre colour of the spawn preview's backdrop, first as
 * plain arithmetic and then on a live image. The theories feed CalculateCenterColor directly,
 * while the facts go through SetTeam or enabling the component and look at the runtime copy of the
 * material. Team colours are written straight into the registry's static dictionary, so no
 * registry object is needed.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Ai.Hud;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.UI;

namespace Sorvik.Tests.Ai.Hud;

/// <summary>The spawn preview's backdrop takes a gentle tint of the selected team's colour.</summary>
public sealed class TeamPreviewBackdropTintTests
{
    public TeamPreviewBackdropTintTests()
    {
        HudFrames.StartClean();
    }

    /// <summary>
    /// Its alpha of 0.8 is what the grey test expects back, as a team colour changes only the red,
    /// green and blue.
    /// </summary>
    private static readonly Color authored = new(0.46f, 0.48f, 0.52f, 0.8f);

    [Theory]
    [InlineData(1f, 1f, 1f, 0.5f)]
    [InlineData(0f, 0f, 0f, 0.4f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.45f)]
    public void GreyTeamColoursGiveANeutralGreyInTheBand(float r, float g, float b, float grey)
    {
        var c = TeamPreviewBackdropTint.CalculateCenterColor(authored, new Color(r, g, b));
        // Grey input maps linearly onto 0.4 to 0.5, so a mid grey of 0.5 gives 0.4 + 0.1 * 0.5 =
        // 0.45.
        Assert.Equal(grey, c.R, 4);
        Assert.Equal(grey, c.G, 4);
        Assert.Equal(grey, c.B, 4);
        Assert.Equal(0.8f, c.A);
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0.2f, 1f)]
    [InlineData(1.7f, 1f, -0.5f)]
    public void AVividTeamColourKeepsItsHueAtCappedSaturationAndBrightness(float r, float g, float b)
    {
        var c = TeamPreviewBackdropTint.CalculateCenterColor(authored, new Color(r, g, b));
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        float min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        // This is HSV saturation, the spread of the channels over the largest; each vivid input
        // ends exactly at the cap of 0.38.
        Assert.Equal(0.38f, (max - min) / max, 3);
        float luminance = TeamPreviewBackdropTint.PerceivedLuminance(c);
        Assert.InRange(luminance, 0.4f, 0.5f);
        // The strongest channel of the team colour (clamped) stays the strongest.
        float cr = Math.Clamp(r, 0f, 1f), cg = Math.Clamp(g, 0f, 1f), cb = Math.Clamp(b, 0f, 1f);
        float teamMax = MathF.Max(cr, MathF.Max(cg, cb));
        // Ties go to red, then green: (1.7, 1, -0.5) clamps to (1, 1, 0), so red is the channel
        // that must equal the maximum.
        Assert.Equal(max, cr == teamMax ? c.R : cg == teamMax ? c.G : c.B);
    }

    [Fact]
    public void SelectingTintsAPrivateCopyOfTheMaterialAndNoneRestoresTheAuthoredCentre()
    {
        AiRegister.team_color[AiEnums.Team.Team1] = new Color(1f, 1f, 1f);
        var tint = TeamPreviewBackdropTint.Build(UIBuilder.Canvas("Picker").Transform, new Vector2(200f, 200f));
        var image = tint.backdropImage!;
        var shared = (Material)image.Material!;
        // Taken before any tint, so the later checks can tell whether the shared material was
        // written to.
        var authoredColor = shared.Color;

        tint.SetTeam(AiEnums.Team.Team1);
        var copy = tint.runtimeMaterial!;
        Assert.NotSame(shared, copy);
        Assert.Same(copy, image.Material);
        Assert.Equal(shared.Name + " (Team Preview)", copy.Name);
        // White gives the top of the band, 0.5, with the authored alpha kept.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, authoredColor.A), copy.Color);
        Assert.Equal(authoredColor, shared.Color);
        Assert.Equal(0.5f, image.DrawColor.R, 4);

        // A team without colour (none filed, no live registry) and None both give the authored centre back.
        tint.SetTeam(AiEnums.Team.Greek);
        Assert.Equal(authoredColor, copy.Color);
        tint.SetTeam(AiEnums.Team.Team1);
        tint.SetTeam(AiEnums.Team.None);
        Assert.Equal(authoredColor, copy.Color);
        // The copy is made once and recoloured from then on; going back to None does not swap the
        // shared material in again.
        Assert.Same(copy, tint.runtimeMaterial);
    }

    [Fact]
    public void ABackdropWithoutImageOrMaterialIsLeftAloneAndADisabledOneTintsWhenEnabled()
    {
        var bare = new SceneObject("Bare").AddComponent<TeamPreviewBackdropTint>();
        bare.SetTeam(AiEnums.Team.Team1);
        Assert.Null(bare.runtimeMaterial);

        var plain = UIBuilder.Rect(UIBuilder.Canvas("Picker").Transform, "Plain").SceneObject.AddComponent<Image>();
        var untinted = plain.SceneObject.AddComponent<TeamPreviewBackdropTint>();
        untinted.SetTeam(AiEnums.Team.Team1);
        Assert.Null(untinted.runtimeMaterial);
        Assert.Null(plain.Material);

        AiRegister.team_color[AiEnums.Team.Team1] = new Color(0f, 0f, 0f);
        var tint = TeamPreviewBackdropTint.Build(UIBuilder.Canvas("Picker2").Transform, new Vector2(100f, 100f));
        tint.Enabled = false;
        // The fields are set directly instead of through SetTeam, so the tint seen later can only
        // come from enabling the component.
        tint.selectedTeam = AiEnums.Team.Team1;
        tint.hasSelection = true;
        Assert.Null(tint.runtimeMaterial);
        tint.Enabled = true;
        // Black gives the bottom of the band, 0.4.
        Assert.Equal(0.4f, tint.runtimeMaterial!.Color.R, 4);
    }
}

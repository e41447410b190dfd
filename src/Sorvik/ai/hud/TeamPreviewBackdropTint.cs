using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.UI;
using Sorvik.UI;

namespace Sorvik.Ai.Hud;

/// <summary>
/// Tints the backdrop behind a spawn preview toward the selected team's colour, gently: the team's hue counts
/// only as far as its colour is saturated, the tint's saturation stays within 0.24–0.38 and its perceived
/// brightness within 0.4–0.5, so the preview reads well over pale, dark and vivid teams alike. Works on a private
/// copy of the backdrop image's material, made on first use, whose "_Color" is the backdrop's centre colour.
/// </summary>
public sealed class TeamPreviewBackdropTint : Component
{
    public const float HueInfluenceStartSaturation = 0.04f;
    public const float FullHueInfluenceSaturation = 0.36f;
    public const float MinimumTintSaturation = 0.24f;
    public const float MaximumTintSaturation = 0.38f;
    public const float TeamLuminanceInfluence = 0.35f;
    public const float MinimumTintLuminance = 0.4f;
    public const float MaximumTintLuminance = 0.5f;

    /// <summary>Property identifier of "_Color", the backdrop's centre colour.</summary>
    public static readonly int CenterColorId = Shader.PropertyToID("_Color");

    /// <summary>The backdrop image; its own image component when not assigned.</summary>
    public Image? backdropImage;

    /// <summary>The private copy of the backdrop's material; none until first needed.</summary>
    public Material? runtimeMaterial;

    /// <summary>The centre colour of the backdrop's own material.</summary>
    public Color authoredCenterColor;

    public AiEnums.Team selectedTeam;

    public bool hasSelection;

    // The image's material before the copy replaced it; given back when this component goes.
    private Material? sourceMaterial;

    /// <summary>A backdrop image of <paramref name="size"/> under <paramref name="parent"/>, with its material and this tint.</summary>
    public static TeamPreviewBackdropTint Build(Transform parent, System.Numerics.Vector2 size)
    {
        var rect = UIBuilder.Rect(parent, "Backdrop");
        rect.SizeDelta = size;
        var image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = TeamCounterArt.Backdrop;
        image.Material = TeamCounterArt.CreateBackdropMaterial();
        image.RaycastTarget = false;
        return rect.SceneObject.AddComponent<TeamPreviewBackdropTint>();
    }

    /// <summary>Selects <paramref name="team"/> and tints the backdrop for it (None restores the authored colour).</summary>
    public void SetTeam(AiEnums.Team team)
    {
        selectedTeam = team;
        hasSelection = true;
        ApplySelectedTeam();
    }

    /// <summary>Sets the centre colour for the selected team, or the authored one for None or a team without colour.</summary>
    public void ApplySelectedTeam()
    {
        if (!EnsureRuntimeMaterial())
        {
            return;
        }
        var color = authoredCenterColor;
        if (selectedTeam != AiEnums.Team.None && TryGetTeamColor(selectedTeam, out var teamColor))
        {
            color = CalculateCenterColor(authoredCenterColor, teamColor);
        }
        // The interface rebuilds its drawing every frame, so the new colour shows on the next one.
        runtimeMaterial!.SetColor(CenterColorId, color);
    }

    /// <summary>Takes the object's own image when none is assigned; true when there is one.</summary>
    public bool EnsureImage()
    {
        if (backdropImage == null)
        {
            backdropImage = SceneObject.GetComponent<Image>();
        }
        return backdropImage != null;
    }

    /// <summary>
    /// Makes the private material copy once: fails without image, without a renderer material or when the material
    /// has no "_Color"; otherwise reads the authored centre colour and gives the copy, named "… (Team Preview)", to the image.
    /// </summary>
    public bool EnsureRuntimeMaterial()
    {
        if (runtimeMaterial is not null)
        {
            return true;
        }
        if (!EnsureImage())
        {
            return false;
        }
        var source = backdropImage!.Material as Material;
        if (source is null || !source.HasProperty(CenterColorId))
        {
            return false;
        }
        authoredCenterColor = source.GetColor(CenterColorId);
        sourceMaterial = source;
        runtimeMaterial = new Material(source) { Name = source.Name + " (Team Preview)" };
        backdropImage.Material = runtimeMaterial;
        return true;
    }

    /// <summary>The team's colour from the registry, else from the live registry's authored list; else white and false.</summary>
    public static bool TryGetTeamColor(AiEnums.Team team, out Color color)
    {
        if (AiRegister.team_color.TryGetValue(team, out color))
        {
            return true;
        }
        var register = AiRegister.instance;
        if (register != null)
        {
            foreach (var entry in register!.team_colors)
            {
                if (entry.team == team)
                {
                    color = entry.color;
                    return true;
                }
            }
        }
        color = Color.White;
        return false;
    }

    /// <summary>Perceived brightness: 0.2126 r + 0.7152 g + 0.0722 b.</summary>
    public static float PerceivedLuminance(Color color) => 0.2126f * color.R + 0.7152f * color.G + 0.0722f * color.B;

    /// <summary>The backdrop's centre colour for a team colour over the authored <paramref name="baseColor"/> (whose alpha it keeps).</summary>
    public static Color CalculateCenterColor(Color baseColor, Color teamColor)
    {
        var team = new Color(Math.Clamp(teamColor.R, 0f, 1f), Math.Clamp(teamColor.G, 0f, 1f), Math.Clamp(teamColor.B, 0f, 1f), teamColor.A);
        RgbToHsv(team, out float hue, out float saturation, out _);
        float t = Math.Clamp((saturation - HueInfluenceStartSaturation) / (FullHueInfluenceSaturation - HueInfluenceStartSaturation), 0f, 1f);
        float h = t * t * (3f - 2f * t);
        float tintSaturation = (MinimumTintSaturation + (MaximumTintSaturation - MinimumTintSaturation) * MathF.Min(MathF.Sqrt(saturation), 1f)) * h;
        float lb = PerceivedLuminance(baseColor);
        float lt = PerceivedLuminance(team);
        float floor = MinimumTintLuminance + (MaximumTintLuminance - MinimumTintLuminance) * Math.Clamp(lt, 0f, 1f);
        float target = Math.Clamp(lb + (Math.Clamp(lt, MinimumTintLuminance, MaximumTintLuminance) - lb) * TeamLuminanceInfluence, MinimumTintLuminance, MaximumTintLuminance);
        float luminance = floor + (target - floor) * Math.Clamp(h, 0f, 1f);
        var tint = HsvToRgb(hue, tintSaturation, 1f);
        float scale = luminance / MathF.Max(PerceivedLuminance(tint), 0.0001f);
        return new Color(tint.R * scale, tint.G * scale, tint.B * scale, baseColor.A);
    }

    // Hue 0 to 1, saturation and value 0 to 1.
    private static void RgbToHsv(Color c, out float hue, out float saturation, out float value)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        float min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float delta = max - min;
        value = max;
        saturation = max > 0f ? delta / max : 0f;
        if (delta <= 0f)
        {
            hue = 0f;
            return;
        }
        float h = max == c.R ? (c.G - c.B) / delta : max == c.G ? 2f + (c.B - c.R) / delta : 4f + (c.R - c.G) / delta;
        h /= 6f;
        hue = h < 0f ? h + 1f : h;
    }

    private static Color HsvToRgb(float hue, float saturation, float value)
    {
        float h = (hue - MathF.Floor(hue)) * 6f;
        int sector = (int)MathF.Floor(h) % 6;
        float f = h - MathF.Floor(h);
        float p = value * (1f - saturation);
        float q = value * (1f - saturation * f);
        float t = value * (1f - saturation * (1f - f));
        return sector switch
        {
            0 => new Color(value, t, p),
            1 => new Color(q, value, p),
            2 => new Color(p, value, t),
            3 => new Color(p, q, value),
            4 => new Color(t, p, value),
            _ => new Color(value, p, q),
        };
    }

    protected override void Awake()
    {
        EnsureImage();
    }

    protected override void OnEnable()
    {
        if (hasSelection)
        {
            ApplySelectedTeam();
        }
    }

    protected override void Start()
    {
        if (hasSelection)
        {
            ApplySelectedTeam();
        }
    }

    protected override void OnDestroy()
    {
        if (runtimeMaterial is not null && backdropImage != null && ReferenceEquals(backdropImage!.Material, runtimeMaterial))
        {
            backdropImage.Material = sourceMaterial;
        }
        runtimeMaterial = null;
        sourceMaterial = null;
    }
}

using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Ai;

/// <summary>
/// A unit's team colour: a band round the chest, fitted to the chest piece of the skin it wears
/// (<see cref="FitTo"/>), whose renderer takes the material of the unit's team, and the accent parts of the unit's
/// body (surcoats, trims) and of what it carries (a shield's face) recoloured to match. The loadout passes its
/// team override index 1 to 6; <see cref="mats"/> also holds the colours under the numbered teams' own values.
/// </summary>
public sealed class TeamBand : Component
{
    /// <summary>The six team colours of team overrides 1 to 6: red, blue, green, yellow, purple, white.</summary>
    public static readonly Color[] OverrideColors =
    [
        new(0.82f, 0.13f, 0.11f),
        new(0.13f, 0.33f, 0.88f),
        new(0.16f, 0.66f, 0.2f),
        new(0.96f, 0.8f, 0.1f),
        new(0.56f, 0.22f, 0.78f),
        new(0.94f, 0.94f, 0.92f),
    ];

    /// <summary>The band colour of every team that is not numbered.</summary>
    public static readonly Color Neutral = new(0.45f, 0.45f, 0.45f);

    /// <summary>The numbered teams in override order (override 1 is <see cref="AiEnums.Team.Team1"/>).</summary>
    public static readonly AiEnums.Team[] NumberedTeams =
        [AiEnums.Team.Team1, AiEnums.Team.Team2, AiEnums.Team.Team3, AiEnums.Team.Team4, AiEnums.Team.Team5, AiEnums.Team.Team6];

    /// <summary>The band's renderer; its object is switched on by <see cref="EnableTeamBand"/>.</summary>
    public Renderer? rend;

    /// <summary>The band's edge, a thin rim above and below it in a light or dark tone against the team colour so the band
    /// reads on a body of its own colour; none draws no edge.</summary>
    public Renderer? edge;

    /// <summary>The edge tone under a dark team colour.</summary>
    public static readonly Color LightEdge = new(0.96f, 0.94f, 0.88f);

    /// <summary>The edge tone under a light team colour.</summary>
    public static readonly Color DarkEdge = new(0.09f, 0.09f, 0.1f);

    /// <summary>Band materials by index; an index without an entry leaves the renderer's material as it is.</summary>
    public Material?[] mats = [];

    /// <summary>Root of the body whose accent parts take the band's colour; none recolours nothing.</summary>
    public Transform? accentRoot;

    /// <summary>The index last shown, or −1 while the band is off.</summary>
    public int ShownIndex { get; private set; } = -1;

    /// <summary>The team material the band and the accent parts wear since <see cref="EnableTeamBand"/>, or none before.</summary>
    public Material? AccentMaterial { get; private set; }

    /// <summary>
    /// Shapes the band (and its rim) round <paramref name="torso"/>, the piece on the band's bone of the skin now
    /// worn; without such a piece the band has nothing to go round and draws nothing.
    /// </summary>
    public void FitTo(PieceMesh? torso)
    {
        Mesh? band = null;
        Mesh? rim = null;
        if (torso is not null)
        {
            (band, rim) = TorsoBand.For(torso);
        }
        if (rend is MeshRenderer bandRenderer)
        {
            bandRenderer.Mesh = band;
        }
        if (edge is MeshRenderer rimRenderer)
        {
            rimRenderer.Mesh = rim;
        }
    }

    /// <summary>
    /// The default material list: index i (1 to 6) and the value of Team<i>i</i> carry the colour of override i,
    /// every other team a neutral grey. Shares the body's accent materials, so bands batch with the body.
    /// </summary>
    public static Material?[] DefaultMaterials()
    {
        var list = new Material?[AiEnums.AllTeams().Count];
        for (int i = 0; i < list.Length; i++)
        {
            list[i] = ContentMeshes.Accent(Neutral);
        }
        for (int i = 0; i < OverrideColors.Length; i++)
        {
            var m = ContentMeshes.Accent(OverrideColors[i]);
            list[i + 1] = m;
            list[(int)NumberedTeams[i]] = m;
        }
        return list;
    }

    /// <summary>Gives the band the material at <paramref name="team"/> of <see cref="mats"/>, recolours the accent parts and shows the band.</summary>
    public void EnableTeamBand(int team)
    {
        var material = team >= 0 && team < mats.Length ? mats[team] : null;
        if (rend != null)
        {
            if (material is not null)
            {
                rend!.SharedMaterial = material;
                if (edge != null)
                {
                    edge!.SharedMaterial = ContentMeshes.Accent(EdgeFor(material.Color));
                }
            }
            rend!.SceneObject.SetActive(true);
        }
        if (material is not null)
        {
            AccentMaterial = material;
            if (accentRoot != null)
            {
                PaintAccents(accentRoot!, material);
            }
        }
        ShownIndex = team;
    }

    /// <summary>Hides the band (the accent parts keep their colour).</summary>
    public void DisableTeamBand()
    {
        if (rend != null)
        {
            rend!.SceneObject.SetActive(false);
        }
        ShownIndex = -1;
    }

    /// <summary>The edge tone that stands out against <paramref name="team"/>: light under a dark colour, dark under a light one.</summary>
    public static Color EdgeFor(Color team)
    {
        float luminance = 0.2126f * team.R + 0.7152f * team.G + 0.0722f * team.B;
        return luminance > 0.5f ? DarkEdge : LightEdge;
    }

    /// <summary>Gives the accent submesh of every renderer under <paramref name="root"/> (inactive ones too) the material <paramref name="accent"/>.</summary>
    public static void PaintAccents(Transform root, Material accent)
    {
        var renderers = root.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        foreach (var r in renderers)
        {
            if (r.Mesh is { SubMeshCount: > 1 })
            {
                var materials = r.SharedMaterials;
                if (materials.Length < 2)
                {
                    continue;
                }
                materials[1] = accent;
                r.SharedMaterials = materials;
            }
        }
    }
}

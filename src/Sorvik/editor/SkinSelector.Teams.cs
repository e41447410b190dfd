using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Editor;

// Teams of a loadout, and the small helpers of the body: layers, shadows and the uniform weapon pick.
public sealed partial class SkinSelector
{
    /// <summary>The first override index 1 to 6 whose team is <paramref name="team"/>; 0 when none is.</summary>
    public static int GetTeamOverrideID(AiEnums.Team team)
    {
        for (int i = 1; i < TeamOverrides.Length; i++)
        {
            if (TeamOverrides[i] == team)
            {
                return i;
            }
        }
        return 0;
    }

    /// <summary>
    /// The team the loadout gives: with team id 0 the selected skin's own team (None when the collection or skin
    /// does not exist), with an override index its team, else None.
    /// </summary>
    public AiEnums.Team ResolveSelectedTeam()
    {
        if (teamID == 0)
        {
            var skins = sc is not null && collectionNum >= 0 && collectionNum < sc.Length ? sc[collectionNum]?.skins : null;
            return skins is not null && skinID >= 0 && skinID < skins.Length && skins[skinID] is { } skin ? skin.Team : AiEnums.Team.None;
        }
        return IsValidTeamOverrideID(teamID) ? TeamOverrides[teamID] : AiEnums.Team.None;
    }

    /// <summary>Every team except None and <paramref name="friendly"/>, in team order (41 teams for a real team).</summary>
    public static AiEnums.Team[] GenerateHaters(AiEnums.Team friendly)
    {
        var all = AiEnums.AllTeams();
        var haters = new List<AiEnums.Team>(all.Count);
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] != AiEnums.Team.None && all[i] != friendly)
            {
                haters.Add(all[i]);
            }
        }
        return haters.ToArray();
    }

    /// <summary>
    /// A uniformly drawn template among the entries that have one and are not legacy-only (one draw from the
    /// current random stream); none when there is none.
    /// </summary>
    public static Transform? GetNotNull(Weighted_Weapons?[]? list)
    {
        if (list is null)
        {
            return null;
        }
        int count = 0;
        foreach (var entry in list)
        {
            if (entry is not null && entry.weapon != null && !entry.legacySaveOnly)
            {
                count++;
            }
        }
        if (count == 0)
        {
            return null;
        }
        int k = GameRandom.Range(0, count);
        foreach (var entry in list)
        {
            if (entry is not null && entry.weapon != null && !entry.legacySaveOnly && k-- == 0)
            {
                return entry.weapon;
            }
        }
        return null;
    }

    /// <summary>Puts the object of <paramref name="t"/> and every descendant on <paramref name="layer"/> (0 to 31).</summary>
    public static void SetLayerRecursively(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SetLayerRecursively(children[i], layer);
        }
    }

    /// <summary><see cref="MakeAllMeshNoShadowHelp"/> on the selector's own hierarchy.</summary>
    public void MakeAllMeshNoShadow() => MakeAllMeshNoShadowHelp(Transform);

    /// <summary>For the object and every descendant: removes its first collider and makes its renderer cast and receive no shadows.</summary>
    public static void MakeAllMeshNoShadowHelp(Transform t)
    {
        var o = t.SceneObject;
        var collider = o.GetComponent<Collider>();
        if (collider is not null)
        {
            DestroyImmediate(collider);
        }
        var renderer = o.GetComponent<Renderer>();
        if (renderer is not null)
        {
            renderer.ShadowCastingMode = ShadowCastingMode.Off;
            renderer.ReceiveShadows = false;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            MakeAllMeshNoShadowHelp(children[i]);
        }
    }

    /// <summary>Team of a unit AI: an override makes it an aggressive member of that team hating every other; else the skin's own.</summary>
    private void ApplyAiTeam(AI unit, Skin K)
    {
        if (teamID >= 1)
        {
            var team = TeamOverrides[teamID];
            if (tp != null)
            {
                tp!.team = team;
            }
            unit.ab = AiEnums.AttackBehaviour.Aggresive;
            unit.friend = SingleTeamFriends[teamID];
            unit.hate = OverrideHaters(teamID);
            return;
        }
        if (tp != null)
        {
            tp!.team = K.Team;
        }
        unit.hate = K.Hate ?? [];
        unit.friend = K.Friend;
        unit.ab = K.AttackBehaviour;
    }

    /// <summary>The hated teams of override 1 to 6, worked out once per process and kept in <see cref="AiEnums"/>.</summary>
    private static AiEnums.Team[] OverrideHaters(int overrideId)
    {
        var team = TeamOverrides[overrideId];
        return overrideId switch
        {
            1 => AiEnums.team1_hate ??= GenerateHaters(team),
            2 => AiEnums.team2_hate ??= GenerateHaters(team),
            3 => AiEnums.team3_hate ??= GenerateHaters(team),
            4 => AiEnums.team4_hate ??= GenerateHaters(team),
            5 => AiEnums.team5_hate ??= GenerateHaters(team),
            _ => AiEnums.team6_hate ??= GenerateHaters(team),
        };
    }
}

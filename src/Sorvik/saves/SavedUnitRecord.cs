using System.Numerics;

namespace Sorvik.Saves;

/// <summary>
/// The values of one unit record of the battle save text, as read (<see cref="SaveAI.ReadUnitRecord"/>) or
/// to be written (<see cref="SaveAI.WriteUnitRecord"/>). Optional parts carry a flag: what a record leaves
/// out (or holds unreadable) keeps the template's value when it is applied. A plain value, no scene.
/// </summary>
public struct SavedUnitRecord
{
    /// <summary>Walk behaviour a record without a readable walk token gets (Moving).</summary>
    public const int DefaultWalkBehaviour = 1;

    /// <summary>Catalogue item index of the unit's template.</summary>
    public int ItemIndex;

    /// <summary>World position, metres.</summary>
    public Vector3 Position;

    /// <summary>World rotation exactly as saved; it need not be a unit quaternion (see <see cref="NormalizedRotation"/>).</summary>
    public Quaternion Rotation;

    /// <summary>Loadout: collection number, skin id and encoded weapon id.</summary>
    public int Collection, Skin, Weapon;

    /// <summary>True when the record holds a readable team id; false keeps the template's team.</summary>
    public bool HasTeam;

    /// <summary>Team override index (0 = none); meaningful when <see cref="HasTeam"/>.</summary>
    public int Team;

    /// <summary>Walk behaviour (Stationary 0, Moving 1, Guarding 2); <see cref="DefaultWalkBehaviour"/> when unreadable.</summary>
    public int Walk;

    /// <summary>True when the record holds a readable zombie flag; false leaves the template's zombie state.</summary>
    public bool HasZombieFlag;

    /// <summary>The zombie flag: above 0 is a reanimated zombie, 0 or below clears the state.</summary>
    public int ZombieFlag;

    /// <summary>The saved "ZombiePunch" number, 1 to 6; 0 for none.</summary>
    public int PunchNumber;

    /// <summary>
    /// Read: true when all three profile values parsed and form a valid profile (else the skin's legacy profile
    /// applies). Written: the zombie block is written for every reanimated zombie, whatever this flag says.
    /// </summary>
    public bool HasZombieProfile;

    /// <summary>Zombie combat profile: melee strength scale, dismemberment odds multiplier and addition.</summary>
    public float MeleeStrengthScale, DismembermentOddsMultiplier, DismembermentOddsAddition;

    /// <summary>Read: true when both health values parsed, the maximum is above 0 and finite and the current value finite.</summary>
    public bool HasSavedHealth;

    /// <summary>Health without any battle-scale multiplier: maximum and current.</summary>
    public float MaxHealth, CurrentHealth;

    /// <summary>True when the unit carries team-conversion (coalition) data.</summary>
    public bool HasCoalition;

    /// <summary>The team the unit was converted to.</summary>
    public int AlliedTeam;

    /// <summary>Friendly and enemy teams, bit n for team n.</summary>
    public ulong FriendlyTeamsMask, EnemyTeamsMask;

    /// <summary>True for a reanimated zombie: a zombie flag was read and is above 0.</summary>
    public readonly bool IsReanimatedZombie => HasZombieFlag && ZombieFlag > 0;

    /// <summary>
    /// <see cref="Rotation"/> as a unit quaternion: a hand-edited or damaged save may hold any four numbers, and
    /// only a unit quaternion is a rotation. A zero, nearly zero or non-finite value gives the identity.
    /// </summary>
    public readonly Quaternion NormalizedRotation => Normalize(Rotation);

    /// <summary>The unit quaternion of <paramref name="q"/>; the identity for a zero, nearly zero or non-finite value.</summary>
    public static Quaternion Normalize(Quaternion q)
    {
        // Double precision, so components near the float limit do not overflow the length.
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        double lengthSquared = x * x + y * y + z * z + w * w;
        if (!double.IsFinite(lengthSquared) || lengthSquared < 1e-12)
        {
            return Quaternion.Identity;
        }
        double inverse = 1.0 / Math.Sqrt(lengthSquared);
        return new Quaternion((float)(x * inverse), (float)(y * inverse), (float)(z * inverse), (float)(w * inverse));
    }
}

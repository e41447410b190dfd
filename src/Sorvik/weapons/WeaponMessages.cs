namespace Sorvik.Weapons;

/// <summary>
/// The messages a weapon's object is sent, by the weapon itself, its controller and its holder's death, named once:
/// the senders use these, and so does the warm-up that resolves their handlers ahead of a battle's first shot.
/// </summary>
public static class WeaponMessages
{
    /// <summary>The holder died (no payload); also broadcast to the objects under the weapon's object.</summary>
    public const string Die = "die";

    /// <summary>An attack of the weapon hit.</summary>
    public const string SuccessfulAttack = "successful_attack";

    public const string Attack = "Attack";
    public const string UnAttack = "UnAttack";
    public const string Stop = "Stop";
    public const string StopAttack = "StopAttack";
    public const string CancelBufferedAttack = "CancelBufferedAttack";
    public const string Secondary = "Secondary";
    public const string UnSecondary = "UnSecondary";
    public const string EmptyOut = "EmptyOut";
    public const string Reload = "Reload";
    public const string SingleReload = "SingleReload";
    public const string FinishReload = "FinishReload";
    public const string FinishReloadEarly = "FinishReloadEarly";
    public const string FinishSingleInsertEarly = "FinishSingleInsertEarly";
    public const string InsertBullet = "InsertBullet";
    public const string ManualBolt = "ManualBolt";
    public const string Rack = "Rack";
    public const string SpawnVisual = "SpawnVisual";
    public const string InsertVisual = "InsertVisual";
    public const string SpawnProjectile = "SpawnProjectile";
    public const string Equipped = "Equipped";
    public const string EnableDamageMelee = "enableDamageMelee";

    /// <summary>Every message above, in the order the warm-up resolves them.</summary>
    public static readonly string[] All =
    [
        Die, SuccessfulAttack, Attack, UnAttack, Stop, StopAttack, CancelBufferedAttack, Secondary, UnSecondary, EmptyOut, Reload,
        SingleReload, FinishReload, FinishReloadEarly, FinishSingleInsertEarly, InsertBullet, ManualBolt, Rack, SpawnVisual, InsertVisual,
        SpawnProjectile, Equipped, EnableDamageMelee,
    ];
}

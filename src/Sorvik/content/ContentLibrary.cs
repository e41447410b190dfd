using Sorvik.Engine.Core;

namespace Sorvik.Content;

/// <summary>
/// The generated content, loaded once from <see cref="ContentFolder"/> on first use: the rig, the skins, the
/// weapons and their meshes. Loading checks every file against the manifest and every cross-reference.
/// </summary>
public static class ContentLibrary
{
    private static Loaded? loaded;

    static ContentLibrary()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The unit skeleton.</summary>
    public static CanonicalRig Rig => Load().Rig;

    /// <summary>Skin collections and skins.</summary>
    public static SkinCatalog Skins => Load().Skins;

    /// <summary>Weapon descriptors.</summary>
    public static WeaponCatalog Weapons => Load().Weapons;

    /// <summary>Body pieces and worn items by mesh name.</summary>
    public static IReadOnlyDictionary<string, PieceMesh> UnitMeshes => Load().UnitMeshes;

    /// <summary>Weapon meshes by mesh name.</summary>
    public static IReadOnlyDictionary<string, PieceMesh> WeaponMeshes => Load().WeaponMeshes;

    /// <summary>True once the content has been loaded in this runtime.</summary>
    public static bool IsLoaded => loaded is not null;

    private static Loaded Load()
    {
        if (loaded is not null)
        {
            return loaded;
        }
        var rig = CanonicalRig.Load(ContentFolder.ReadFile("rig.json"));
        var unitMeshes = MeshPack.Read(ContentFolder.ReadFile("units.mesh"), "units.mesh");
        var weaponMeshes = MeshPack.Read(ContentFolder.ReadFile("weapons.mesh"), "weapons.mesh");
        var weapons = WeaponCatalog.Load(ContentFolder.ReadFile("weapons.json"), weaponMeshes);
        var skins = SkinCatalog.Load(ContentFolder.ReadFile("skins.json"), rig, unitMeshes, weapons);
        loaded = new Loaded(rig, skins, weapons, unitMeshes, weaponMeshes);
        return loaded;
    }

    private static void ResetState() => loaded = null;

    private sealed record Loaded(CanonicalRig Rig, SkinCatalog Skins, WeaponCatalog Weapons,
        IReadOnlyDictionary<string, PieceMesh> UnitMeshes, IReadOnlyDictionary<string, PieceMesh> WeaponMeshes);
}

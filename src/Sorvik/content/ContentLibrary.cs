using Sorvik.Engine.Core;

namespace Sorvik.Content;

/// <summary>
/// The generated content, loaded from <see cref="ContentFolder"/> on first use in three parts: the rig, the
/// weapons (their descriptors and meshes) and the units (skins and body meshes, which refer to both). Each
/// part is checked against the manifest and its cross-references; a part that fails keeps its error (every
/// later use throws it again, and <see cref="Fault"/> names it) while the others stay usable.
/// </summary>
public static class ContentLibrary
{
    private static Part<CanonicalRig>? rig;
    private static Part<(WeaponCatalog Catalog, IReadOnlyDictionary<string, PieceMesh> Meshes)>? weapons;
    private static Part<(SkinCatalog Catalog, IReadOnlyDictionary<string, PieceMesh> Meshes)>? units;

    static ContentLibrary()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The unit skeleton.</summary>
    public static CanonicalRig Rig => (rig ??= Part<CanonicalRig>.Load(() => CanonicalRig.Load(ContentFolder.ReadFile("rig.json")))).Value;

    /// <summary>Skin collections and skins.</summary>
    public static SkinCatalog Skins => Units().Catalog;

    /// <summary>Weapon descriptors.</summary>
    public static WeaponCatalog Weapons => WeaponPart().Catalog;

    /// <summary>Body pieces and worn items by mesh name.</summary>
    public static IReadOnlyDictionary<string, PieceMesh> UnitMeshes => Units().Meshes;

    /// <summary>Weapon meshes by mesh name.</summary>
    public static IReadOnlyDictionary<string, PieceMesh> WeaponMeshes => WeaponPart().Meshes;

    /// <summary>True once every part has been loaded in this runtime.</summary>
    public static bool IsLoaded => units is { Error: null } && weapons is { Error: null } && rig is { Error: null };

    /// <summary>
    /// Why the units (<paramref name="part"/> "units") or the weapons ("weapons") cannot be used, loading them
    /// when not yet tried; null when they load.
    /// </summary>
    public static string? Fault(string part)
    {
        try
        {
            _ = part == "weapons" ? (object)Weapons : Skins;
            return null;
        }
        catch (Exception e) when (IsContentError(e))
        {
            return e.Message;
        }
    }

    /// <summary>True for the errors that reading or checking content files raises.</summary>
    public static bool IsContentError(Exception e) => e is IOException or InvalidDataException or UnauthorizedAccessException;

    private static (WeaponCatalog Catalog, IReadOnlyDictionary<string, PieceMesh> Meshes) WeaponPart() =>
        (weapons ??= Part<(WeaponCatalog, IReadOnlyDictionary<string, PieceMesh>)>.Load(() =>
        {
            var meshes = MeshPack.Read(ContentFolder.ReadFile("weapons.mesh"), "weapons.mesh");
            return (WeaponCatalog.Load(ContentFolder.ReadFile("weapons.json"), meshes), meshes);
        })).Value;

    private static (SkinCatalog Catalog, IReadOnlyDictionary<string, PieceMesh> Meshes) Units() =>
        (units ??= Part<(SkinCatalog, IReadOnlyDictionary<string, PieceMesh>)>.Load(() =>
        {
            var skeleton = Rig;
            var weaponCatalog = Weapons;
            var meshes = MeshPack.Read(ContentFolder.ReadFile("units.mesh"), "units.mesh");
            return (SkinCatalog.Load(ContentFolder.ReadFile("skins.json"), skeleton, meshes, weaponCatalog), meshes);
        })).Value;

    private static void ResetState()
    {
        rig = null;
        weapons = null;
        units = null;
    }

    /// <summary>One loaded part, or the content error that stopped it.</summary>
    private sealed class Part<T>
    {
        private readonly T value = default!;

        private Part(T value) => this.value = value;

        private Part(Exception error) => Error = error;

        public Exception? Error { get; }

        public T Value => Error is null ? value : throw Rethrow(Error);

        public static Part<T> Load(Func<T> load)
        {
            try
            {
                return new Part<T>(load());
            }
            catch (Exception e) when (IsContentError(e))
            {
                return new Part<T>(e);
            }
        }

        // A fresh exception of the same kind for each use, so the stored one keeps its first stack.
        private static Exception Rethrow(Exception e) => e switch
        {
            FileNotFoundException f => new FileNotFoundException(f.Message, f.FileName, f),
            IOException => new IOException(e.Message, e),
            UnauthorizedAccessException => new UnauthorizedAccessException(e.Message, e),
            _ => new InvalidDataException(e.Message, e),
        };
    }
}

using System.Numerics;
using Sorvik.Content;
using Sorvik.Core;

namespace Sorvik.Weapons.Ballistics;

/// <summary>
/// The generated ballistic data ("ballistics.json"): the cartridge profiles by number, the surface-kind table
/// and the wind. Read once and cached; <see cref="Sorvik.Engine.Core.EngineRuntime.Reset"/> forgets it.
/// </summary>
public sealed class BallisticContent
{
    /// <summary>The content file.</summary>
    public const string FileName = "ballistics.json";

    private static BallisticContent? loaded;

    static BallisticContent()
    {
        Sorvik.Engine.Core.EngineRuntime.RegisterReset(static () => loaded = null);
    }

    /// <summary>One slot per <see cref="BallisticConfigs"/> value; a slot the content leaves out is none.</summary>
    public ProjectileConfig?[] Profiles { get; private init; } = [];

    /// <summary>Surface-kind entries in file order.</summary>
    public Mat_BallisticMat[] Materials { get; private init; } = [];

    /// <summary>World wind, m/s.</summary>
    public Vector3 Wind { get; private init; }


    /// <summary>The content of the game's content folder, read on first use.</summary>
    /// <exception cref="InvalidDataException">The file is damaged or holds a bad value (named in the message).</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static BallisticContent Load() => loaded ??= Parse(ContentFolder.ReadFile(FileName));

    /// <summary>Reads the file's bytes.</summary>
    /// <exception cref="InvalidDataException">Bad JSON, an unknown name or a value that is not a finite number.</exception>
    public static BallisticContent Parse(byte[] bytes)
    {
        using var doc = ContentJson.Parse(bytes, FileName);
        try
        {
            var root = doc.RootElement;
            var profiles = new ProjectileConfig?[Enum.GetValues<BallisticConfigs>().Length];
            foreach (var p in root.GetProperty("profiles").EnumerateArray())
            {
                string name = p.GetProperty("name").GetString() ?? "";
                if (!Enum.TryParse<BallisticConfigs>(name, out var number) || !Enum.IsDefined(number))
                {
                    throw new InvalidDataException($"{FileName}: '{name}' is not a cartridge profile.");
                }
                var chance = p.GetProperty("ricochetChance");
                var config = new ProjectileConfig
                {
                    Number = (int)number,
                    StartSpeed = p.GetProperty("startSpeed").GetSingle(),
                    Mass = p.GetProperty("massGrams").GetSingle() / 1000f,
                    Radius = p.GetProperty("diameterMm").GetSingle() / 2000f,
                    Length = p.GetProperty("lengthMm").GetSingle() / 1000f,
                    ForwardDrag = p.GetProperty("forwardDrag").GetSingle(),
                    SideDrag = p.GetProperty("sideDrag").GetSingle(),
                    MaxDeviation = p.GetProperty("maxDeviation").GetSingle(),
                    MaxPenetration = p.GetProperty("maxPenetration").GetSingle(),
                    RicochetChance = new EaseInOutCurve(0f, chance[0].GetSingle(), 1f, chance[1].GetSingle()),
                    Lifetime = p.GetProperty("lifetime").GetSingle(),
                    MinimalVelocity = p.GetProperty("minimalVelocity").GetSingle(),
                    UseTracer = p.GetProperty("useTracer").GetBoolean(),
                };
                profiles[(int)number] = config;
            }
            var materials = new List<Mat_BallisticMat>();
            foreach (var m in root.GetProperty("materials").EnumerateArray())
            {
                string kind = m.GetProperty("kind").GetString() ?? "";
                if (!Enum.TryParse<MaterialBase.MaterialName>(kind, out var mat) || !Enum.IsDefined(mat))
                {
                    throw new InvalidDataException($"{FileName}: '{kind}' is not a surface kind.");
                }
                float density = m.GetProperty("density").GetSingle();
                float ricochet = m.GetProperty("ricochetMultiplier").GetSingle();
                if (!float.IsFinite(density) || !float.IsFinite(ricochet))
                {
                    throw new InvalidDataException($"{FileName}: the surface '{kind}' has a value that is not a finite number.");
                }
                materials.Add(new Mat_BallisticMat
                {
                    mat = mat,
                    bmc = new BallisticMaterialConfig { Density = density, RicochetMultiplier = ricochet },
                    allowRicochet = m.GetProperty("allowRicochet").GetBoolean(),
                    allowPenetration = m.GetProperty("allowPenetration").GetBoolean(),
                });
            }
            var wind = root.GetProperty("wind");
            return new BallisticContent
            {
                Profiles = profiles,
                Materials = materials.ToArray(),
                Wind = new Vector3(wind[0].GetSingle(), wind[1].GetSingle(), wind[2].GetSingle()),
            };
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"{FileName} is damaged: {e.Message}", e);
        }
    }
}

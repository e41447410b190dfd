using System.Collections;
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Scenery.Soft;

/// <summary>
/// Litter falling out of a torn rubbish bag: an object "Spilled refuse" at the bag's opening throws a fixed run of
/// pieces, one every other physics step, as loose bodies handed to settling. A rip throws 13 pieces, a puncture 3.
/// The pieces share at most twelve tinted meshes (four kinds by three shades) and one material, made on first use
/// and kept. Main thread only.
/// </summary>
public sealed partial class TrashSpill : Component
{
    /// <summary>Name of the spill object and of the shared litter material.</summary>
    public const string SpillName = "Spilled refuse";

    /// <summary>The look the litter material is made from; the plain lit look stands in when it is not registered.</summary>
    public const string ShaderName = "Sorvik/SpilledGrain";

    /// <summary>What a rip throws, in order: four papers and three each of cans, cartons and bottles.</summary>
    public static readonly int[] burstContents = [2, 0, 1, 2, 3, 0, 2, 1, 3, 2, 0, 1, 3];

    /// <summary>What a puncture throws, in order.</summary>
    public static readonly int[] looseContents = [2, 0, 2];

    /// <summary>Darkest tint per litter kind (shade 0).</summary>
    public static readonly EngineColor[] dark =
    [
        EngineColor.FromBytes(145, 143, 138), EngineColor.FromBytes(141, 88, 44),
        EngineColor.FromBytes(182, 175, 141), EngineColor.FromBytes(37, 78, 68),
    ];

    /// <summary>Lightest tint per litter kind (shade 2).</summary>
    public static readonly EngineColor[] light =
    [
        EngineColor.FromBytes(207, 200, 163), EngineColor.FromBytes(214, 140, 77),
        EngineColor.FromBytes(246, 237, 214), EngineColor.FromBytes(85, 148, 99),
    ];

    // Tinted litter per kind and shade, made on first use and shared by every spill.
    private static readonly Mesh?[,] types = new Mesh?[4, 3];
    private static Material? material;

    static TrashSpill()
    {
        // The material may be made before its look is registered; a fresh runtime looks it up again.
        EngineRuntime.RegisterReset(static () => material = null);
    }

    /// <summary>
    /// The shared litter material "Spilled refuse", made on first use; made before its look was registered, it
    /// takes the look as soon as it is.
    /// </summary>
    public static Material Material
    {
        get
        {
            if (material is null)
            {
                material = new Material(Shader.Find(ShaderName) ?? Shader.Lit, SpillName) { Color = EngineColor.White };
            }
            else if (ReferenceEquals(material.Shader, Shader.Lit) && Shader.Find(ShaderName) is { } look)
            {
                material.Shader = look;
            }
            return material;
        }
    }

    /// <summary>
    /// Starts one spill from <paramref name="bag"/>: an object "Spilled refuse" in the bag's scene at
    /// <paramref name="outlet"/> (bag local space) whose routine throws the rip's or (without
    /// <paramref name="pop"/>) the puncture's pieces out along <paramref name="outward"/> (bag local space), with
    /// the motion of <paramref name="carrier"/>. Nothing at all while paused.
    /// </summary>
    /// <returns>The spill object, or none while paused or without a bag.</returns>
    public static SceneObject? Emit(Transform? bag, Vector3 outlet, Vector3 outward, bool pop, Engine.Physics.Rigidbody? carrier)
    {
        if (!(Time.TimeScale > 0f) || bag is null || !bag)
        {
            return null;
        }
        _ = Material;
        var spill = new SceneObject(SpillName);
        var scene = bag.SceneObject.Scene;
        if (!ReferenceEquals(spill.Scene, scene))
        {
            SceneManager.MoveObjectToScene(spill, scene);
        }
        spill.Transform.Position = bag.TransformPoint(outlet);
        var emitter = spill.AddComponent<TrashSpill>();
        emitter.StartRoutine(emitter.Empty(bag, outlet, outward, pop, carrier));
        return spill;
    }

    /// <summary>
    /// The spill routine: each piece of the contents in turn, two physics steps apart, from the outlet as the bag
    /// now lies; it waits while paused and ends early when the bag is gone.
    /// </summary>
    public IEnumerator Empty(Transform bag, Vector3 outlet, Vector3 outward, bool pop, Engine.Physics.Rigidbody? carrier)
    {
        var contents = pop ? burstContents : looseContents;
        for (int i = 0; i < contents.Length; i++)
        {
            if (i > 0)
            {
                yield return WaitForFixedUpdate.Instance;
                yield return WaitForFixedUpdate.Instance;
            }
            while (!(Time.TimeScale > 0f))
            {
                yield return WaitForFixedUpdate.Instance;
            }
            if (bag is null || !bag)
            {
                yield break;
            }
            var normal = Unit(Vector3.TransformNormal(outward, Matrix4x4.Transpose(bag.WorldToLocalMatrix)));
            Scatter(contents[i], bag.TransformPoint(outlet), normal, pop, carrier);
        }
    }

    /// <summary>
    /// The tinted mesh of litter <paramref name="kind"/> (0 to 3) in <paramref name="shade"/> (0 dark, 1 the
    /// midpoint, 2 light), made once and then always the same mesh.
    /// </summary>
    public static Mesh Litter(int kind, int shade)
    {
        kind = Math.Clamp(kind, 0, 3);
        shade = Math.Clamp(shade, 0, 2);
        if (types[kind, shade] is { } cached)
        {
            return cached;
        }
        var mesh = RefuseGeometry.Litter(kind);
        float t = Math.Clamp(shade * 0.5f, 0f, 1f);
        var lo = dark[kind];
        var hi = light[kind];
        var tint = new EngineColor(lo.R + (hi.R - lo.R) * t, lo.G + (hi.G - lo.G) * t, lo.B + (hi.B - lo.B) * t, lo.A + (hi.A - lo.A) * t);
        var colors = mesh.Colors;
        for (int v = 0; v < colors.Length; v++)
        {
            var c = colors[v];
            colors[v] = EngineColor.FromBytes(Byte(tint.R * c.R), Byte(tint.G * c.G), Byte(tint.B * c.B), Byte(tint.A * c.A));
        }
        mesh.Colors = colors;
        types[kind, shade] = mesh;
        return mesh;
    }

    // A channel in [0, 1] as the nearest 8-bit value, halves to the even neighbour.
    private static byte Byte(float value) => (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f, MidpointRounding.ToEven);

    // The unit vector along v; zero for a vector no longer than 1e-5.
    private static Vector3 Unit(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }
}

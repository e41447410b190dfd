using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Player;

/// <summary>
/// The start-up list of crosshair pictures and the hit marker. The newest container made is
/// <see cref="instance"/>; the settings page cycles "crosshair" through <see cref="Count"/> and the crosshair
/// shows <see cref="GetCrosshair"/> of it. Main thread only.
/// </summary>
public sealed class CrossHairContainer : Component
{
    /// <summary>The live container, or none.</summary>
    public static CrossHairContainer? instance;

    /// <summary>The crosshair pictures.</summary>
    public List<Sprite> crosshairs = new();

    /// <summary>The hit marker's picture, or none.</summary>
    public Sprite? hitMarker;

    static CrossHairContainer()
    {
        EngineRuntime.RegisterReset(static () => instance = null);
    }

    /// <summary>Adds a container holding the game's painted shapes and hit marker to <paramref name="root"/>.</summary>
    public static CrossHairContainer Build(SceneObject root)
    {
        var container = root.AddComponent<CrossHairContainer>();
        container.crosshairs.AddRange(CrosshairArt.Shapes);
        container.hitMarker = CrosshairArt.HitMarker;
        return container;
    }

    /// <summary>The number of pictures; 0 without a container.</summary>
    public static int Count() => instance != null ? instance!.crosshairs.Count : 0;

    /// <summary>The picture at <paramref name="index"/>; none without a container or for an index outside the list.</summary>
    public static Sprite? GetCrosshair(int index)
    {
        var container = instance;
        if (container == null || index < 0 || index >= container!.crosshairs.Count)
        {
            return null;
        }
        return container.crosshairs[index];
    }

    /// <summary>The live container's hit marker, or none.</summary>
    public static Sprite? HitMarker => instance != null ? instance!.hitMarker : null;

    /// <inheritdoc />
    protected override void Awake() => instance = this;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }
}

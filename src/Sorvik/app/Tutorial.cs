using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.App;

/// <summary>
/// The tutorial picture sequence: each press of its control shows the next picture; past the last one the
/// tutorial is stored as seen (setting "tutorial" = 1) and the pictures close. The picture control shows the
/// first picture to begin with.
/// </summary>
public sealed class Tutorial : Component
{
    static Tutorial()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The tutorial in use (the first one enabled), or null.</summary>
    public static Tutorial? instance { get; private set; }

    /// <summary>Index of the picture shown; starts at 0, process-wide.</summary>
    public static int current_image { get; private set; }

    /// <summary>The object that holds the picture.</summary>
    public SceneObject? imgObj { get; set; }

    /// <summary>The picture control.</summary>
    public Image? img { get; set; }

    /// <summary>The pictures in order.</summary>
    public Sprite[] imgs { get; set; } = Array.Empty<Sprite>();

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (instance == null)
        {
            instance = this;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>Shows the next picture, or past the last one stores the tutorial as seen and closes it.</summary>
    public void ShowNextImage()
    {
        imgObj?.SetActive(true);
        current_image++;
        if (current_image < imgs.Length)
        {
            if (img != null)
            {
                img.Sprite = imgs[current_image];
            }
            return;
        }
        GameSettings.SetValue("tutorial", 1f);
        imgObj?.SetActive(false);
    }

    /// <summary>Kept for controls bound to it; the sequence opens through <see cref="ShowNextImage"/>.</summary>
    public void ShowTutorial()
    {
    }

    private static void ResetState()
    {
        instance = null;
        current_image = 0;
    }
}

using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Saves;

/// <summary>
/// The screen shown while a level loads: a dark field with the localised "Loading" title, running dots and a
/// sweeping accent bar, so the player sees that the game is at work. The level switcher's own canvas lays it over
/// the old scene; the transition scenes show it on their own. Animated in unscaled time, so it moves while paused.
/// </summary>
public sealed class LoadingScreen : Component
{
    /// <summary>Sorting order of the level switcher's canvas: above the menus and the map interface, below popups.</summary>
    public const int CanvasSortingOrder = 900;

    /// <summary>Seconds of real time per step of the running dots.</summary>
    public const float DotSeconds = 0.35f;

    /// <summary>Seconds of real time one sweep of the accent bar takes.</summary>
    public const float SweepSeconds = 1.6f;

    /// <summary>The three looks of the screen.</summary>
    public enum Look
    {
        /// <summary>Laid over the old scene as it is torn down.</summary>
        Overlay,
        /// <summary>The transition scene: opaque.</summary>
        Transition,
        /// <summary>The alternate transition scene: opaque and darker, tinted red.</summary>
        Alternate,
    }

    private static readonly string[] dotFrames = { "", ".", "..", "..." };
    private static readonly Vector2 barSize = new(360f, 4f);

    /// <summary>The running dots after the title.</summary>
    public Label? dots;

    /// <summary>The bar that sweeps under the title.</summary>
    public Image? bar;

    private float startTime = -1f;

    /// <summary>
    /// Builds a full-screen loading canvas named <paramref name="name"/> under <paramref name="parent"/> (or as a
    /// root of the scene being built when null) and returns its object.
    /// </summary>
    public static SceneObject Build(Transform? parent, string name, int sortingOrder, Look look)
    {
        var canvas = UIBuilder.Canvas(name, sortingOrder);
        var root = canvas.SceneObject;
        if (parent is not null)
        {
            root.Transform.SetParent(parent, worldPositionStays: false);
        }
        var field = UIBuilder.Rect(root.Transform, "Background").SceneObject.AddComponent<Image>();
        field.UIRect.Stretch();
        field.Color = look switch
        {
            Look.Overlay => new Color(0.03f, 0.035f, 0.045f, 0.9f),
            Look.Alternate => new Color(0.09f, 0.015f, 0.02f, 1f),
            _ => new Color(0.045f, 0.05f, 0.06f, 1f),
        };

        // The title and its dots are centred together over the bar once the title's width is known (Update).
        var title = UIBuilder.Label(root.Transform, "$$loading", UITheme.HeadingSize, TextAnchor.MiddleCenter, new Vector2(360f, 48f), "Title");
        title.UIRect.Place(new Vector2(0.5f, 0.5f), new Vector2(360f, 48f), new Vector2(0f, 10f), new Vector2(0.5f, 0.5f));
        title.Color = look == Look.Alternate ? new Color(0.85f, 0.7f, 0.68f) : UITheme.Text;
        title.SceneObject.AddComponent<DynamicTranslation>();
        var dotLabel = UIBuilder.Label(root.Transform, "", UITheme.HeadingSize, TextAnchor.MiddleLeft, new Vector2(80f, 48f), "Dots");
        dotLabel.UIRect.Place(new Vector2(0.5f, 0.5f), new Vector2(80f, 48f), new Vector2(10f, 10f), new Vector2(0f, 0.5f));
        dotLabel.Color = title.Color;

        var track = UIBuilder.Rect(root.Transform, "Track").SceneObject.AddComponent<Image>();
        track.UIRect.Place(new Vector2(0.5f, 0.5f), barSize, new Vector2(0f, -26f), new Vector2(0.5f, 0.5f));
        track.Color = new Color(1f, 1f, 1f, 0.08f);
        var sweep = UIBuilder.Rect(track.Transform, "Sweep").SceneObject.AddComponent<Image>();
        sweep.UIRect.Stretch();
        sweep.Type = ImageType.Filled;
        sweep.FillMethod = FillMethod.Horizontal;
        sweep.Color = look == Look.Alternate ? UITheme.Danger : UITheme.Accent;

        var screen = root.AddComponent<LoadingScreen>();
        screen.dots = dotLabel;
        screen.title = title;
        screen.bar = sweep;
        return root;
    }

    protected override void OnEnable() => startTime = -1f;

    /// <summary>The title label, centred with its dots over the bar.</summary>
    public Label? title;

    private string? centredText;

    private void CentreTitle()
    {
        if (title == null || dots == null || ReferenceEquals(title!.Text, centredText))
        {
            return;
        }
        centredText = title.Text;
        string shown = dots!.Text;
        dots.Text = dotFrames[^1];
        float dotsWidth = dots.PreferredWidth;
        dots.Text = shown;
        float width = title.PreferredWidth;
        float left = -(width + dotsWidth) * 0.5f;
        title.UIRect.AnchoredPosition = new Vector2(left + width * 0.5f, 10f);
        dots.UIRect.AnchoredPosition = new Vector2(left + width, 10f);
    }

    // PERF: the dots cycle through fixed strings, so the animation allocates nothing.
    protected override void Update()
    {
        float now = Time.RealtimeSinceStartup;
        if (startTime < 0f)
        {
            startTime = now;
        }
        float elapsed = now - startTime;
        CentreTitle();
        if (dots != null)
        {
            string frame = dotFrames[(int)(elapsed / DotSeconds) % dotFrames.Length];
            if (!ReferenceEquals(dots!.Text, frame))
            {
                dots.Text = frame;
            }
        }
        if (bar != null)
        {
            float phase = elapsed / SweepSeconds % 1f;
            bar!.FillAmount = phase;
        }
    }
}

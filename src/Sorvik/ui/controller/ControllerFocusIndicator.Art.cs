using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using static Sorvik.UI.IconShapes;

namespace Sorvik.UI.Controller;

// The focus frame's picture and the frame object built round a control.
public sealed partial class ControllerFocusIndicator
{
    /// <summary>Name of the frame object under the control.</summary>
    public const string FrameName = "Focus frame";

    private const int ArtSize = 48;
    private const float ArtBorder = 18f;
    private const float ArtRound = 11f;
    private const float ArtStroke = 1.6f;

    private static Sprite? frameSprite;

    /// <summary>
    /// The frame's picture: a rounded ring, white with the HUD's dark edge, nine-sliced so its corners keep their
    /// radius on any control. Painted once from shapes, like the editor's icons; tinted by the frame image.
    /// </summary>
    public static Sprite FrameSprite
    {
        get
        {
            if (frameSprite is null)
            {
                var centre = new Vector2(ArtSize * 0.5f);
                var half = new Vector2(ArtSize * 0.5f - 3.5f);
                frameSprite = Paint("Controller focus frame", ArtSize, p => MathF.Abs(Box(p, centre, half, ArtRound)) - ArtStroke);
                frameSprite.Border = new Vector4(ArtBorder);
            }
            return frameSprite;
        }
    }

    /// <summary>
    /// Gives <paramref name="control"/> a focus indicator with its frame (a hidden child covering the control, its
    /// ring just inside the control's edges so the control's own clipping never cuts it, drawn in the accent colour,
    /// never hit by the pointer and left out of layouts). A control that has an indicator keeps it; the indicator is
    /// returned either way.
    /// </summary>
    public static ControllerFocusIndicator Attach(Selectable control)
    {
        ArgumentNullException.ThrowIfNull(control);
        var existing = control.GetComponent<ControllerFocusIndicator>();
        if (existing != null)
        {
            return existing!;
        }
        // Menu objects: their ids must not shift those of the battle loaded after them.
        using (EngineObject.PresentationIds())
        {
            // A copy of a decorated control may have brought the frame along without the indicator.
            var copiedFrame = control.Transform.Find(FrameName);
            if (copiedFrame is not null && copiedFrame.SceneObject.GetComponent<Image>() != null)
            {
                var adopted = control.SceneObject.AddComponent<ControllerFocusIndicator>();
                adopted.frame = copiedFrame.SceneObject;
                adopted.Hide();
                return adopted;
            }
            var rect = UIBuilder.Rect(control.Transform, FrameName);
            var frameObject = rect.SceneObject;
            rect.Stretch();
            frameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
            var image = frameObject.AddComponent<Image>();
            image.Sprite = FrameSprite;
            image.Type = ImageType.Sliced;
            image.Color = UITheme.Accent;
            image.RaycastTarget = false;
            frameObject.SetActive(false);
            var indicator = control.SceneObject.AddComponent<ControllerFocusIndicator>();
            indicator.frame = frameObject;
            return indicator;
        }
    }

    /// <summary><see cref="Attach"/> for every control under <paramref name="root"/>, inactive ones included (a menu's controls, once it is built).</summary>
    public static void AttachAll(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var controls = new List<Selectable>();
        root.SceneObject.GetComponentsInChildren(controls, includeInactive: true);
        for (int i = 0; i < controls.Count; i++)
        {
            Attach(controls[i]);
        }
    }

    /// <summary>A copied control brings its indicator along, bound to the copied frame.</summary>
    public void CopySettingsTo(Component copy, UICloneMap map)
    {
        if (copy is ControllerFocusIndicator indicator)
        {
            indicator.frame = map.Map(frame);
        }
    }
}

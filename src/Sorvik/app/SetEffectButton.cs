using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.App;

/// <summary>A button of the graphics page's look list: picks one look through its <see cref="EffectButton"/>.</summary>
public sealed class SetEffectButton : Component
{
    /// <summary>The look and quality buttons the choice goes through.</summary>
    public EffectButton? master_quality;

    /// <summary>The look this button picks: 0 none, 1 to N.</summary>
    public int effect;

    /// <summary>The button's label.</summary>
    public Label? myText;

    /// <summary>Picks <see cref="effect"/>.</summary>
    public void SetEffect()
    {
        if (master_quality != null)
        {
            master_quality!.SetEffect(effect);
        }
    }

    /// <summary>The button on this object, or null.</summary>
    public Button? Button => GetComponent<Button>();

    /// <summary>
    /// A copy of this button under <paramref name="parent"/>, inactive, with the same size, place, look and label
    /// style, going through the same <see cref="master_quality"/>. Presentation: it takes no battle object numbers.
    /// </summary>
    public SetEffectButton CloneUnder(Transform parent)
    {
        using (EngineObject.PresentationIds())
        {
            var copy = new SceneObject(SceneObject.Name);
            copy.SetActive(false);
            copy.Transform.SetParent(parent, worldPositionStays: false);
            copy.Transform.LocalScale = Transform.LocalScale;
            var rect = copy.AddComponent<UIRect>();
            if (GetComponent<UIRect>() is { } own)
            {
                rect.AnchorMin = own.AnchorMin;
                rect.AnchorMax = own.AnchorMax;
                rect.Pivot = own.Pivot;
                rect.SizeDelta = own.SizeDelta;
                rect.AnchoredPosition = own.AnchoredPosition;
            }
            var image = LanguageButton.CopyImage(GetComponent<Image>(), copy);
            var button = copy.AddComponent<Button>();
            if (Button is { } template)
            {
                button.Colors = template.Colors;
            }
            button.TargetGraphic = image;
            var result = copy.AddComponent<SetEffectButton>();
            result.master_quality = master_quality;
            result.myText = LanguageButton.CopyLabel(myText, copy.Transform);
            button.OnClick.AddListener(result.SetEffect);
            return result;
        }
    }
}

/*
 * Builds a scroll view with a template button by hand, lets LanguageButtons fill it from the
 * localizer's languages, and checks the result. Two default tables and one file in the language
 * folder give three languages. Loading them twice shows that old buttons are replaced, after which
 * position, size, links, clicking and scrolling are checked on the final set.
 */
using System.Numerics;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using UINavigation = Sorvik.Engine.UI.Navigation;

namespace Sorvik.Tests.App;

/// <summary>The settings page's language list built from the localiser's languages.</summary>
public sealed class LanguageButtonsTests : IDisposable
{
    private const float Dt = 1f / 60f;

    private readonly SettingsTestDevice device = new();
    private readonly FontAsset russianFont = new("Russian face", "russian.ttf");
    private float now;

    /// <summary>
    /// Settings are initialised before any localizer exists, because the chosen language is kept as
    /// a setting.
    /// </summary>
    public LanguageButtonsTests()
    {
        GameSettings.Initialize(false);
    }

    public void Dispose() => device.Dispose();

    [Fact]
    public void Buttons_OnePerLanguage_StackDownTheList_LinkForNavigation_AndSwitchOnClick()
    {
        Directory.CreateDirectory(Localizer.language_location);
        File.WriteAllText(Path.Combine(Localizer.language_location, "German.csv"), "NAME,Deutsch\n");
        var canvas = UIBuilder.Canvas("Settings");
        var top = UIBuilder.Button(canvas.Transform, "top", null);
        var side = UIBuilder.Button(canvas.Transform, "side", null);
        // Top and side start with explicit navigation and no links, so the links found on them
        // later must have been set by the list.
        top.Navigation = UINavigation.Explicit();
        side.Navigation = UINavigation.Explicit();
        var scroll = UIBuilder.ScrollView(canvas.Transform, new Vector2(300f, 200f), out var content);
        // The list places its buttons itself.
        EngineObject.DestroyImmediate(content.GetComponent<VerticalLayoutGroup>());
        EngineObject.DestroyImmediate(content.GetComponent<ContentSizeFitter>());
        var template = UIBuilder.Button(content.Transform, "", null, name: "Template");
        template.UIRect.Place(new Vector2(0.5f, 1f), new Vector2(240f, 60f), new Vector2(0f, -50f), new Vector2(0.5f, 0.5f));
        // The copies inherit both components from the template: one holds the language and its
        // label, the other scrolls the list when its button is selected. The template itself is
        // inactive, so the list has to switch its copies on.
        var templateButton = template.SceneObject.AddComponent<LanguageButton>();
        template.SceneObject.AddComponent<LanguageOnNav>().scrollRect = scroll;
        template.SceneObject.SetActive(false);
        var list = canvas.SceneObject.AddComponent<LanguageButtons>();
        list.content = content;
        list.templateButton = templateButton;
        list.languageSideButton = side;
        list.defaultTopMost = top;

        var localizer = new SceneObject("Localizer").AddComponent<Localizer>();
        localizer.defaults.Add(new Text_Font("NAME,English\n"));
        localizer.defaults.Add(new Text_Font("NAME,Русский\n", russianFont));
        Frame();
        localizer.LoadLanguages(); // a second load replaces the buttons
        Frame();

        var buttons = list.created_buttons;
        Assert.Equal(3, buttons.Count);
        Assert.Equal(3, content.Transform.ChildCount - 1); // the template and one copy per language
        for (int k = 0; k < 3; k++)
        {
            Assert.Equal(localizer.language_names[k], buttons[k].t!.Text);
            Assert.Equal(k, buttons[k].language_id);
            // Rows start at the template's -50 and step down by 75, which gives -50, -125 and
            // -200. The content height is 3 x 75 + 30 = 255.
            Assert.Equal(-50f - 75f * k, buttons[k].rt!.AnchoredPosition.Y);
            Assert.True(buttons[k].SceneObject.ActiveSelf);
        }
        Assert.Same(russianFont, buttons[1].t!.Font);
        Assert.Equal(3 * 75f + 30f, content.Size.Y, 3);

        // The first row links up to the top button and the rows link left to the side button. Both
        // outer buttons must lead back to the first row, or a controller could not enter the list.
        var first = buttons[0].Button!;
        Assert.Same(top, first.FindSelectableOnUp());
        Assert.Same(buttons[1].Button, first.FindSelectableOnDown());
        Assert.Same(side, buttons[2].Button!.FindSelectableOnLeft());
        Assert.Same(first, top.FindSelectableOnDown());
        Assert.Same(first, side.FindSelectableOnRight());

        buttons[1].Button!.Click();
        Assert.Equal(1, localizer.CurrentLanguageIndex);

        // The layout is brought up to date before the selection, since the scroll position is
        // worked out from the list's geometry. The last row gives about 0.03, close to the bottom
        // end at 0.
        Canvas.ForceUpdateCanvases();
        buttons[2].Button!.Select();
        // y = -200 in the list's space: 1 - |-200 + 50| / (255 - 2 x 50)
        Assert.Equal(1f - 150f / 155f, scroll.VerticalNormalizedPosition, 2);
    }

    private void Frame() => FrameLoop.RunFrame(Dt, now += Dt);
}

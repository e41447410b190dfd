using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.App;

/// <summary>A button that opens the settings menu: its click opens the menu when one exists.</summary>
public sealed class OpenSettings : Component
{
    /// <summary>Opens the settings menu.</summary>
    public void click() => SettingsSetup.StaticOpen();

    /// <inheritdoc />
    protected override void Awake() => GetComponent<Button>()?.OnClick.Set(click);
}

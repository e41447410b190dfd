using Sorvik.Core;

namespace Sorvik.App;

/// <summary>The settings page is <see cref="SettingsSetup"/>, its rebind buttons <see cref="RebindButton"/>.</summary>
internal sealed class SettingsPage : ISettingsPage
{
    public bool IsOpen => SettingsSetup.active();

    public bool CapturesKeys => RebindButton.CapturesKeys;

    public void Toggle() => SettingsSetup.Toggle();
}

using Sorvik.UI.Controller;

namespace Sorvik.App;

// The settings window names its first controller selection (the page button of the page shown last).
public sealed partial class SettingsSetup : IControllerInitialFocus
{
}

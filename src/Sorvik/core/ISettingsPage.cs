namespace Sorvik.Core;

/// <summary>The settings page of the menus, as the editor's and the cameras' input handling sees it. Main thread only.</summary>
public interface ISettingsPage
{
    /// <summary>The page is open, so world input is blocked.</summary>
    bool IsOpen { get; }

    /// <summary>A key-rebind button waits for a key, so no shortcut applies.</summary>
    bool CapturesKeys { get; }

    /// <summary>Opens the page, or closes it when open.</summary>
    void Toggle();
}

using Sorvik.Engine.Core;

namespace Sorvik.App;

/// <summary>Base of the key-binding lists of the controls page (one per input device).</summary>
public class KeybindRemapper : Component
{
}

/// <summary>Marks the control that chooses which device's bindings the controls page lists. No behaviour.</summary>
public sealed class KeybindDeviceSelector : Component
{
}

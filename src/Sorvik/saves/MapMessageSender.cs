using Sorvik.Engine.Core;

namespace Sorvik.Saves;

/// <summary>
/// A data-only component of a map package's scene: sends <see cref="message"/> with its arguments to the map's
/// main controller (the object tagged "ModLevelMainController") at start, or <see cref="delay"/> seconds later.
/// Packages carry no code, so this is how their objects ask the battle for something.
/// <para>
/// <see cref="arguments"/> holds entries separated by "|", each "kind:value": "obj:PATH" a scene object,
/// "tr:PATH" its transform (PATH empty for the sender itself, else child names from the sender separated by "/",
/// or starting with "/" a root object of the sender's scene by name, then child names), "s:TEXT" a text,
/// "f:NUMBER" a float, "i:NUMBER" an integer, "b:true" or "b:false" a boolean, "v:X,Y,Z" a vector (numbers in
/// invariant culture). One entry is sent as it is; several are sent as an array in their order.
/// </para>
/// </summary>
public sealed class MapMessageSender : Component
{
    /// <summary>Name of the message the main controller answers.</summary>
    public string message { get; set; } = "";

    /// <summary>The arguments, in the entry syntax above.</summary>
    public string arguments { get; set; } = "";

    /// <summary>Seconds of game time after start before the message goes; 0 sends it at start.</summary>
    public float delay { get; set; }
}

using Sorvik.Engine.Core;

namespace Sorvik.App;

/// <summary>
/// Marks the promotion panels' holder for the mobile crash reporter; it has no behaviour of its own (crashes
/// are logged by the engine's log on every platform).
/// </summary>
public sealed class MobileCrashLogger : Component
{
}

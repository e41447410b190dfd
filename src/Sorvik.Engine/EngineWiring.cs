using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;

namespace Sorvik.Engine;

/// <summary>
/// Ties the engine's lower layers to the ones above them as the assembly loads, before any of its types is used:
/// the log writes into the data folder, the log and the profiler are reset with the runtime, and the physics learns
/// each component type the world adds. The lower layers name none of these.
/// </summary>
internal static class EngineWiring
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The engine's own layers are joined here once, before any use; nothing outside the engine runs.")]
    internal static void Wire()
    {
        Log.FolderOf = static () => DataFolder.Path;
        Log.FileNameOf = static () => DataFolderLock.LogFileName;
        EngineRuntime.RegisterReset(Log.ResetState);
        EngineRuntime.RegisterReset(Profiler.ResetState);
        ComponentTypes.Listener = Physics.Receivers.Learn;
    }
}

namespace Sorvik.Engine.Diagnostics;

/// <summary>
/// A named profiler scope. Make one per measured step, once, in a static readonly field; names follow
/// "Sorvik." + area + "." + step, e.g. "Sorvik.Combat.DamageDispatch". While <see cref="Profiler.Enabled"/> is
/// off, <see cref="Begin"/> and <see cref="End"/> cost one branch.
/// </summary>
/// <example>
/// <code>
/// private static readonly ProfilerMarker dispatchMarker = new("Sorvik.Combat.DamageDispatch");
/// using (dispatchMarker.Auto()) { … }
/// </code>
/// </example>
public readonly struct ProfilerMarker
{
    private readonly int id;

    /// <summary>Creates (or finds) the marker called <paramref name="name"/>; markers with one name share stats.</summary>
    public ProfilerMarker(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        id = Profiler.Register(name);
    }

    /// <summary>The marker's name; null for a default-constructed marker, which measures nothing.</summary>
    public string Name { get; }

    /// <summary>Starts a sample. Main thread only; calls from other threads are ignored.</summary>
    public void Begin()
    {
        if (Profiler.Enabled)
        {
            Profiler.BeginSample(id);
        }
    }

    /// <summary>Ends this marker's innermost open sample; an End with no matching Begin is ignored.</summary>
    public void End()
    {
        if (Profiler.Enabled)
        {
            Profiler.EndSample(id);
        }
    }

    /// <summary>Begins a sample that ends when the returned scope is disposed (<c>using</c>).</summary>
    public AutoScope Auto()
    {
        Begin();
        return new AutoScope(this);
    }

    /// <summary>Ends its marker's sample on dispose. Made by <see cref="Auto"/>.</summary>
    public ref struct AutoScope : IDisposable
    {
        private readonly ProfilerMarker marker;

        internal AutoScope(ProfilerMarker marker)
        {
            this.marker = marker;
        }

        /// <summary>Ends the sample.</summary>
        public readonly void Dispose() => marker.End();
    }
}

namespace Sorvik.Engine.Core;

/// <summary>
/// Where a component type's <see cref="Component.FixedUpdate"/> runs within a fixed step: types of a lower order run
/// before those of a higher one; within one order they run in the order they were scheduled. Types without the
/// attribute have order 0. All of them run before the simulation and its contact and trigger callbacks.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class FixedStepOrderAttribute(int order) : Attribute
{
    /// <summary>The order; 0 for ordinary components.</summary>
    public int Order { get; } = order;
}

using System.Numerics;

namespace Sorvik.Core;

/// <summary>
/// A count with two vectors; the flame damage keeps one per burning target: the number of hits, the averaged
/// hit point and the averaged surface normal (world space).
/// </summary>
/// <param name="c">Number of hits.</param>
/// <param name="p1">First vector (the averaged hit point).</param>
/// <param name="p2">Second vector (the averaged surface normal).</param>
public record struct int_Vector3_Vector3(int c, Vector3 p1, Vector3 p2);

using System.Numerics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

/// <summary>
/// One loose board of a plank prop: a closed single-submesh <see cref="Mesh"/> whose vertices are relative to the
/// board's centre, that centre in the prop's local space (<see cref="LocalCenter"/>, metres, prop axes: a slanted
/// board is slanted in its mesh), and the <see cref="Materials"/> to draw it with (one per submesh). Shared by
/// every copy of the prop's colour variant: a caller that rewrites the mesh copies it first.
/// </summary>
public readonly record struct PropBoard(Mesh Mesh, Vector3 LocalCenter, Material?[] Materials);

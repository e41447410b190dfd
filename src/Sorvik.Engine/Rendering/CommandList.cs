using System.Numerics;
using EngineColor = Sorvik.Engine.Core.Color;
using Rect = Sorvik.Engine.UI.Rect;

namespace Sorvik.Engine.Rendering;

/// <summary>What one recorded drawing command does.</summary>
public enum DrawCommandKind
{
    /// <summary>A mesh at a world matrix with a material.</summary>
    Mesh,
    /// <summary>A world-space line of a width in pixels, drawn over the scene (no depth test).</summary>
    Line,
    /// <summary>A filled rectangle in the camera's pixels (from the bottom left).</summary>
    ScreenRect,
    /// <summary>A rectangle outline in the camera's pixels, <see cref="DrawCommand.Width"/> pixels thick.</summary>
    ScreenRectOutline,
}

/// <summary>One recorded command; read by the window host.</summary>
public readonly record struct DrawCommand(
    DrawCommandKind Kind,
    Mesh? Mesh,
    Material? Material,
    int SubMesh,
    Matrix4x4 Matrix,
    Vector3 From,
    Vector3 To,
    Rect Rect,
    EngineColor Color,
    float Width);

/// <summary>
/// A list of drawing commands a camera draws after everything else it draws, every frame, until cleared or
/// removed (see <see cref="Camera.AddCommandList"/>): selection marquees, overlays, highlights. Record once
/// and keep, or <see cref="Clear"/> and record again each frame.
/// </summary>
public sealed class CommandList
{
    private readonly List<DrawCommand> commands = new();

    public CommandList(string name = "Commands")
    {
        Name = name;
    }

    /// <summary>Name for logs and tools.</summary>
    public string Name { get; set; }

    /// <summary>The commands in recording order.</summary>
    public IReadOnlyList<DrawCommand> Commands => commands;

    /// <summary>Removes every command.</summary>
    public void Clear() => commands.Clear();

    /// <summary>Draws a mesh at a world matrix.</summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int subMesh = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        commands.Add(new DrawCommand(DrawCommandKind.Mesh, mesh, material, subMesh, matrix, default, default, default, material.Color, 0f));
    }

    /// <summary>Draws a line between two world points, <paramref name="widthPixels"/> wide, over the scene.</summary>
    public void DrawLine(Vector3 from, Vector3 to, EngineColor color, float widthPixels = 1f) =>
        commands.Add(new DrawCommand(DrawCommandKind.Line, null, null, 0, Matrix4x4.Identity, from, to, default, color, widthPixels));

    /// <summary>Fills a rectangle given in the camera's pixels from the bottom left.</summary>
    public void DrawScreenRect(Rect rect, EngineColor color) =>
        commands.Add(new DrawCommand(DrawCommandKind.ScreenRect, null, null, 0, Matrix4x4.Identity, default, default, rect, color, 0f));

    /// <summary>Outlines a rectangle given in the camera's pixels from the bottom left.</summary>
    public void DrawScreenRectOutline(Rect rect, EngineColor color, float thicknessPixels = 1f) =>
        commands.Add(new DrawCommand(DrawCommandKind.ScreenRectOutline, null, null, 0, Matrix4x4.Identity, default, default, rect, color, thicknessPixels));
}

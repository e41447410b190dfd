using Sorvik.ContentGen.Props;

namespace Sorvik.ContentGen.Patterns;

/// <summary>Plank crates that shatter into their boards, the boards lying on the ground staying as support.</summary>
internal static class CratePatterns
{
    /// <summary>A board counts as lying on the ground when its top is no higher than this share of the prop.</summary>
    private const double GroundShare = 0.1;

    /// <summary>
    /// The pieces pattern of a plank prop: one piece per loose board, in board order, centred where the board sits
    /// in the prop; the boards whose top stays within the lowest tenth of the prop are support pieces.
    /// </summary>
    public static PatternDef Pieces(PropDef prop)
    {
        if (prop.Boards.Count == 0)
        {
            throw new InvalidOperationException($"Prop '{prop.Name}' has no boards to shatter into.");
        }
        double height = 0;
        foreach (var v in prop.Mesh.Vertices)
        {
            height = Math.Max(height, v.Position.Y);
        }
        var pieces = new List<PatternPieceDef>();
        var support = new List<int>();
        for (int i = 0; i < prop.Boards.Count; i++)
        {
            var board = prop.Boards[i];
            double top = double.MinValue;
            foreach (var v in board.Mesh.Vertices)
            {
                top = Math.Max(top, board.Center.Y + v.Position.Y);
            }
            if (top <= height * GroundShare)
            {
                support.Add(i);
            }
            pieces.Add(new PatternPieceDef(board.Mesh, board.Center));
        }
        return new PatternDef(prop.Name, prop.Name, prop.Palettes[0])
        {
            SourceMesh = prop.Mesh,
            Pieces = pieces,
            SupportPieces = support,
        };
    }
}

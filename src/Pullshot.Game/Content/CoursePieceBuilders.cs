using Pullshot.Game.Content.Pieces;

namespace Pullshot.Game.Content;

/// <summary>Registers the course objects (jar, launchers, gates, coins, triggers) as level pieces.</summary>
public static class CoursePieceBuilders
{
    public static void RegisterAll()
    {
        CoursePieces.Register("jar", JarPiece.Build);
    }
}

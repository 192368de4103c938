/*
 * Fills the CoursePieces table, which pairs a level file's "type" text with the method that builds
 * that piece, so RegisterAll has to run before a level using these types is assembled.
 */
using Pullshot.Game.Content.Pieces;

namespace Pullshot.Game.Content;

/// <summary>Registers the course objects (jar, launchers, gates, coins, triggers, the reflection preview) as level pieces.</summary>
public static class CoursePieceBuilders
{
    /// <summary>
    /// A second call just replaces each entry with the same builder. Keys match by exact case:
    /// "marblegoal" does not find "marbleGoal".
    /// </summary>
    public static void RegisterAll()
    {
        CoursePieces.Register("jar", JarPiece.Build);
        CoursePieces.Register("cannon", LauncherPieces.Cannon);
        CoursePieces.Register("relay", LauncherPieces.Relay);
        CoursePieces.Register("gate", GatePiece.Build);
        CoursePieces.Register("coin", TriggerPieces.Coin);
        CoursePieces.Register("marbleGoal", TriggerPieces.MarbleGoal);
        CoursePieces.Register("basket", TriggerPieces.BasketPiece);
        CoursePieces.Register("connector", TriggerPieces.Connector);
        CoursePieces.Register("obstacle", TriggerPieces.ObstaclePiece);
        CoursePieces.Register("reflectionPreview", PreviewPiece.Build);
    }
}

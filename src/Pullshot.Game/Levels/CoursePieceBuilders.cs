/*
 * Fills a piece catalogue with the builders of the course objects, keyed by the exact,
 * case-sensitive "type" text; CoursePieces.Standard runs it after BasicPieces, and since Register
 * overwrites, a key used by both would end up with the builder given here.
 */
using Pullshot.Game.Levels.Pieces;

namespace Pullshot.Game.Levels;

/// <summary>Registers the course objects (jar, launchers, gates, coins, triggers, the reflection preview) as level pieces.</summary>
public static class CoursePieceBuilders
{
    public static void AddTo(CoursePieces pieces)
    {
        pieces.Register("jar", JarPiece.Build);
        pieces.Register("cannon", LauncherPieces.Cannon);
        pieces.Register("relay", LauncherPieces.Relay);
        pieces.Register("gate", GatePiece.Build);
        pieces.Register("coin", TriggerPieces.Coin);
        pieces.Register("marbleGoal", TriggerPieces.MarbleGoal);
        pieces.Register("basket", TriggerPieces.BasketPiece);
        pieces.Register("connector", TriggerPieces.Connector);
        pieces.Register("obstacle", TriggerPieces.ObstaclePiece);
        pieces.Register("reflectionPreview", PreviewPiece.Build);
    }
}

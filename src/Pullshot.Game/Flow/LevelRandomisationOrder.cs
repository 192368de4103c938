namespace Pullshot.Game.Flow;

/// <summary>The play order: entry p is the scene index of the level played at position p. Stored as compact JSON.</summary>
public sealed class LevelRandomisationOrder
{
    public int[] indexOrder = [];
}

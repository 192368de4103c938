using System.Numerics;
using Pullshot.Game.Flow;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Presentation;

/// <summary>
/// Stands its object at <see cref="offset"/> from the current level's spawn point when the level
/// starts, and moves the arrow's bob with it. The scene is built before the current level is known.
/// </summary>
[StartOrder(-45)]
public sealed class SpawnAnchor : Component
{
    public Vector3 offset;

    protected override void OnStart()
    {
        LevelManager levels = LevelManager.instance;
        if (levels is null || levels.level.Length == 0)
        {
            return;
        }

        Vector3 before = Object.LocalPosition;
        Object.LocalPosition = levels.level[levels.levelIndex].ballPos.Position + offset;
        if (GetComponent<Arrow>() is { } arrow)
        {
            arrow.targetVal += Object.LocalPosition.Y - before.Y;
        }
    }
}

using System.Numerics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Look;

/// <summary>Gives the camera its level's sky when the level starts (only the level in play starts).</summary>
public sealed class WorldSky : Component
{
    public Vector4 sky = WorldTheme.Meadow.Sky;

    protected override void OnStart()
    {
        Camera? camera = Object.Scene?.FindComponent<Camera>();
        if (camera is not null)
        {
            camera.ClearColor = sky;
        }
    }
}

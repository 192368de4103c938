using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Content;

/// <summary>The marble kinds, each a template of a shot marble; index 0 is the first kind.</summary>
public static class MarbleTemplates
{
    public static SceneObject[] Create(GameLook look)
    {
        _ = look;
        return [];
    }
}

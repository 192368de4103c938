using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Presentation;

/// <summary>The follow camera: trails the level's camera point with damped heading and height.</summary>
public sealed class SmoothFollow : Component
{
    public float distance = 10f;
    public float height = 5f;
    public float rotationDamping;
    public float heightDamping;
    public SceneObject? followobject;

    public void SetFollowObject(SceneObject? o) => followobject = o;
}

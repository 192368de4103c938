using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Platform.Tweens;

/// <summary>The engine's own tween targets: an object's pose and scale, an element's place and colour, a float setter.</summary>
public static class TweenTargets
{
    public static readonly Vector3Target<SceneObject> LocalPosition = Vector3Target<SceneObject>.Of(o => o.LocalPosition, (o, v) => o.LocalPosition = v);
    public static readonly Vector3Target<SceneObject> Position = Vector3Target<SceneObject>.Of(o => o.Position, (o, v) => o.Position = v);
    public static readonly FloatTarget<SceneObject> LocalPositionX = FloatTarget<SceneObject>.Of(o => o.LocalPosition.X, (o, v) => o.LocalPosition = o.LocalPosition with { X = v });
    public static readonly FloatTarget<SceneObject> LocalPositionY = FloatTarget<SceneObject>.Of(o => o.LocalPosition.Y, (o, v) => o.LocalPosition = o.LocalPosition with { Y = v });
    public static readonly FloatTarget<SceneObject> LocalPositionZ = FloatTarget<SceneObject>.Of(o => o.LocalPosition.Z, (o, v) => o.LocalPosition = o.LocalPosition with { Z = v });
    public static readonly FloatTarget<SceneObject> PositionX = FloatTarget<SceneObject>.Of(o => o.Position.X, (o, v) => o.Position = o.Position with { X = v });
    public static readonly FloatTarget<SceneObject> PositionY = FloatTarget<SceneObject>.Of(o => o.Position.Y, (o, v) => o.Position = o.Position with { Y = v });
    public static readonly FloatTarget<SceneObject> PositionZ = FloatTarget<SceneObject>.Of(o => o.Position.Z, (o, v) => o.Position = o.Position with { Z = v });
    public static readonly RotationTarget<SceneObject> LocalRotation = RotationTarget<SceneObject>.Of(o => o.LocalRotation, (o, v) => o.LocalRotation = v);
    public static readonly RotationTarget<SceneObject> Rotation = RotationTarget<SceneObject>.Of(o => o.Rotation, (o, v) => o.Rotation = v);
    public static readonly Vector3Target<SceneObject> LocalScale = Vector3Target<SceneObject>.Of(o => o.LocalScale, (o, v) => o.LocalScale = v);
    public static readonly Vector2Target<UIElement> AnchoredPosition = Vector2Target<UIElement>.Of(e => e.AnchoredPosition, (e, v) => e.AnchoredPosition = v);
    public static readonly FloatTarget<UIElement> AnchoredPositionY = FloatTarget<UIElement>.Of(e => e.AnchoredPosition.Y, (e, v) => e.AnchoredPosition = e.AnchoredPosition with { Y = v });
    public static readonly ColourTarget<UIImage> ImageColour = ColourTarget<UIImage>.Of(i => i.Color, (i, v) => i.Color = v);
    public static readonly ColourTarget<UIText> TextColour = ColourTarget<UIText>.Of(t => t.Color, (t, v) => t.Color = v);

    /// <summary>Any float: the subject is the setter that takes each value (it has no value of its own: a setter tween gives its start).</summary>
    public static readonly FloatTarget<Action<float>> Setter = FloatTarget<Action<float>>.Of(_ => 0f, (set, v) => set(v));
}

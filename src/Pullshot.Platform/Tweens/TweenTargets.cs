using System.Numerics;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Platform.Tweens;

/// <summary>The engine's own tween targets: an object's pose and scale, an element's place and colour, a float setter.</summary>
public static class TweenTargets
{
    public static readonly Vector3Target<SceneObject> LocalPosition = new LocalPositionTarget();
    public static readonly Vector3Target<SceneObject> Position = new PositionTarget();
    public static readonly FloatTarget<SceneObject> LocalPositionX = new LocalAxisTarget(0);
    public static readonly FloatTarget<SceneObject> LocalPositionY = new LocalAxisTarget(1);
    public static readonly FloatTarget<SceneObject> LocalPositionZ = new LocalAxisTarget(2);
    public static readonly FloatTarget<SceneObject> PositionX = new AxisTarget(0);
    public static readonly FloatTarget<SceneObject> PositionY = new AxisTarget(1);
    public static readonly FloatTarget<SceneObject> PositionZ = new AxisTarget(2);
    public static readonly RotationTarget<SceneObject> LocalRotation = new LocalRotationTarget();
    public static readonly RotationTarget<SceneObject> Rotation = new RotationOfTarget();
    public static readonly Vector3Target<SceneObject> LocalScale = new LocalScaleTarget();
    public static readonly Vector2Target<UIElement> AnchoredPosition = new AnchoredTarget();
    public static readonly FloatTarget<UIElement> AnchoredPositionY = new AnchoredYTarget();
    public static readonly ColourTarget<UIImage> ImageColour = new ImageColourTarget();
    public static readonly ColourTarget<UIText> TextColour = new TextColourTarget();

    /// <summary>Any float: the subject is the setter that takes each value.</summary>
    public static readonly FloatTarget<Action<float>> Setter = new SetterTarget();

    private static float Axis(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static Vector3 WithAxis(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };

    private sealed class LocalPositionTarget : Vector3Target<SceneObject>
    {
        public override Vector3 Read(SceneObject subject) => subject.LocalPosition;

        public override void Write(SceneObject subject, Vector3 value) => subject.LocalPosition = value;
    }

    private sealed class PositionTarget : Vector3Target<SceneObject>
    {
        public override Vector3 Read(SceneObject subject) => subject.Position;

        public override void Write(SceneObject subject, Vector3 value) => subject.Position = value;
    }

    private sealed class LocalAxisTarget(int axis) : FloatTarget<SceneObject>
    {
        public override float Read(SceneObject subject) => Axis(subject.LocalPosition, axis);

        public override void Write(SceneObject subject, float value) => subject.LocalPosition = WithAxis(subject.LocalPosition, axis, value);
    }

    private sealed class AxisTarget(int axis) : FloatTarget<SceneObject>
    {
        public override float Read(SceneObject subject) => Axis(subject.Position, axis);

        public override void Write(SceneObject subject, float value) => subject.Position = WithAxis(subject.Position, axis, value);
    }

    private sealed class LocalRotationTarget : RotationTarget<SceneObject>
    {
        public override Quaternion Read(SceneObject subject) => subject.LocalRotation;

        public override void Write(SceneObject subject, Quaternion value) => subject.LocalRotation = value;
    }

    private sealed class RotationOfTarget : RotationTarget<SceneObject>
    {
        public override Quaternion Read(SceneObject subject) => subject.Rotation;

        public override void Write(SceneObject subject, Quaternion value) => subject.Rotation = value;
    }

    private sealed class LocalScaleTarget : Vector3Target<SceneObject>
    {
        public override Vector3 Read(SceneObject subject) => subject.LocalScale;

        public override void Write(SceneObject subject, Vector3 value) => subject.LocalScale = value;
    }

    private sealed class AnchoredTarget : Vector2Target<UIElement>
    {
        public override Vector2 Read(UIElement subject) => subject.AnchoredPosition;

        public override void Write(UIElement subject, Vector2 value) => subject.AnchoredPosition = value;
    }

    private sealed class AnchoredYTarget : FloatTarget<UIElement>
    {
        public override float Read(UIElement subject) => subject.AnchoredPosition.Y;

        public override void Write(UIElement subject, float value) => subject.AnchoredPosition = subject.AnchoredPosition with { Y = value };
    }

    private sealed class ImageColourTarget : ColourTarget<UIImage>
    {
        public override Vector4 Read(UIImage subject) => subject.Color;

        public override void Write(UIImage subject, Vector4 value) => subject.Color = value;
    }

    private sealed class TextColourTarget : ColourTarget<UIText>
    {
        public override Vector4 Read(UIText subject) => subject.Color;

        public override void Write(UIText subject, Vector4 value) => subject.Color = value;
    }

    private sealed class SetterTarget : FloatTarget<Action<float>>
    {
        // A setter has no value of its own to start from; a setter tween always gives its start.
        public override float Read(Action<float> subject) => 0f;

        public override void Write(Action<float> subject, float value) => subject(value);
    }
}

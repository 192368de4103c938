/*
 * Supplies shared target objects that tweens use to read a start value from a scene object, UI
 * element or float setter and to write eased values back. The base classes blend the packed ends
 * in Apply and hand the result to Write here. Pose and scale targets are small private classes
 * that reach the object through ReadPose and WritePose, selected by a Pose value, while the UI
 * targets wrap lambdas. The subject arrives with every call and a target keeps only its choice of
 * property, so one instance can serve many tweens at once.
 */
using System.Numerics;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Platform.Tweens;

/// <summary>The engine's own tween targets: an object's pose and scale, an element's place and colour, a float setter.</summary>
public static class TweenTargets
{
    public static readonly Vector3Target<SceneObject> LocalPosition = new ObjectVector(Pose.LocalPosition);
    public static readonly Vector3Target<SceneObject> Position = new ObjectVector(Pose.Position);
    public static readonly FloatTarget<SceneObject> LocalPositionX = new ObjectAxis(Pose.LocalPosition, 0);
    public static readonly FloatTarget<SceneObject> LocalPositionY = new ObjectAxis(Pose.LocalPosition, 1);
    public static readonly FloatTarget<SceneObject> LocalPositionZ = new ObjectAxis(Pose.LocalPosition, 2);
    public static readonly FloatTarget<SceneObject> PositionX = new ObjectAxis(Pose.Position, 0);
    public static readonly FloatTarget<SceneObject> PositionY = new ObjectAxis(Pose.Position, 1);
    public static readonly FloatTarget<SceneObject> PositionZ = new ObjectAxis(Pose.Position, 2);
    public static readonly RotationTarget<SceneObject> LocalRotation = new ObjectRotation(world: false);
    public static readonly RotationTarget<SceneObject> Rotation = new ObjectRotation(world: true);
    public static readonly Vector3Target<SceneObject> LocalScale = new ObjectVector(Pose.LocalScale);
    public static readonly Vector2Target<UIElement> AnchoredPosition = Vector2Target<UIElement>.Of(e => e.AnchoredPosition, (e, v) => e.AnchoredPosition = v);
    /// <summary>
    /// The position is a struct behind a property, so Y is changed by copying the current value and
    /// assigning it back. X is reread at each write and keeps whatever else has set it meanwhile.
    /// </summary>
    public static readonly FloatTarget<UIElement> AnchoredPositionY = FloatTarget<UIElement>.Of(e => e.AnchoredPosition.Y, (e, v) => e.AnchoredPosition = e.AnchoredPosition with { Y = v });
    public static readonly ColourTarget<UIImage> ImageColour = ColourTarget<UIImage>.Of(i => i.Color, (i, v) => i.Color = v);
    public static readonly ColourTarget<UIText> TextColour = ColourTarget<UIText>.Of(t => t.Color, (t, v) => t.Color = v);

    /// <summary>Any float: the subject is the setter that takes each value (it has no value of its own: a setter tween gives its start).</summary>
    public static readonly FloatTarget<Action<float>> Setter = FloatTarget<Action<float>>.Of(_ => 0f, (set, v) => set(v));

    // The object's own targets write the pose directly: a tween step then costs no delegate calls.
    private enum Pose
    {
        LocalPosition,
        Position,
        LocalScale,
    }

    /// <summary>
    /// LocalScale is the default arm here and in WritePose: a new Pose member without its own case
    /// in both would silently read and write the scale.
    /// </summary>
    private static Vector3 ReadPose(SceneObject o, Pose pose) => pose switch
    {
        Pose.LocalPosition => o.LocalPosition,
        Pose.Position => o.Position,
        _ => o.LocalScale,
    };

    private static void WritePose(SceneObject o, Pose pose, Vector3 v)
    {
        switch (pose)
        {
            case Pose.LocalPosition:
                o.LocalPosition = v;
                break;
            case Pose.Position:
                o.Position = v;
                break;
            default:
                o.LocalScale = v;
                break;
        }
    }

    private sealed class ObjectVector(Pose pose) : Vector3Target<SceneObject>
    {
        public override Vector3 Read(SceneObject subject) => ReadPose(subject, pose);

        public override void Write(SceneObject subject, Vector3 value) => WritePose(subject, pose, value);
    }

    /// <summary>
    /// The axis indexes a Vector3, so it must be 0, 1 or 2; the indexer throws for anything else.
    /// </summary>
    private sealed class ObjectAxis(Pose pose, int axis) : FloatTarget<SceneObject>
    {
        public override float Read(SceneObject subject) => ReadPose(subject, pose)[axis];

        public override void Write(SceneObject subject, float value)
        {
            // The vector is read afresh at each step so that the other two axes keep their present
            // values: at (1, 2, 3), axis 1 and value 5 write (1, 5, 3). This lets separate X and Y
            // tweens run on one object.
            Vector3 v = ReadPose(subject, pose);
            v[axis] = value;
            WritePose(subject, pose, v);
        }
    }

    private sealed class ObjectRotation(bool world) : RotationTarget<SceneObject>
    {
        public override Quaternion Read(SceneObject subject) => world ? subject.Rotation : subject.LocalRotation;

        public override void Write(SceneObject subject, Quaternion value)
        {
            // The base class has already slerped between the ends, so the value is the complete
            // orientation for this step, in world or local space to match Read.
            if (world)
            {
                subject.Rotation = value;
            }
            else
            {
                subject.LocalRotation = value;
            }
        }
    }
}

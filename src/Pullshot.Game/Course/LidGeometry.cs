using System.Numerics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Course;

/// <summary>
/// What a jar's lid is, as data: round or square, its full size (x, thickness, z) and how far above
/// the jar's rim its underside comes to rest (a pit's deck can stand above the rim). The jar piece
/// makes the lid's mesh from it, the closing reads it to hinge the lid on the rim, and the released
/// lid takes a collider of the same shape.
/// </summary>
public sealed class LidGeometry : Component
{
    public bool square;

    public Vector3 size = new(2.3f, 0.3f, 2.3f);

    public float seat;

    /// <summary>Half the lid's extent along its local X, the side the tilt lifts.</summary>
    public float HalfX => size.X / 2f;
}

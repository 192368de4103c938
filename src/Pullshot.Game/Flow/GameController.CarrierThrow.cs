using System.Numerics;
using Pullshot.Game.Shot;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Timing;
using Pullshot.Platform.Tweens;

namespace Pullshot.Game.Flow;

/// <summary>The carrier throw: a body made dynamic and carried along the arc by short move tweens.</summary>
public sealed partial class GameController
{
    /// <summary>The arc point for <paramref name="t"/>; <paramref name="from"/> plays no part, the start is <paramref name="CurrentPos"/>.</summary>
    public Vector3 CalculateQuadraticBezierPoint(float t, Vector3 from, Vector3 middle, Vector3 to, Vector3 CurrentPos)
    {
        _ = from;
        return ArcPath.Point(t, middle, to, CurrentPos);
    }

    /// <summary>
    /// Draws the arc into <paramref name="lr"/> and throws <paramref name="obj"/> along it. The target,
    /// position, parent and force arguments are accepted for the callers' sake and change nothing.
    /// </summary>
    public void DrawLineRenderer(
        Polyline lr,
        List<Vector3> listPositions,
        int movingPoints,
        Vector3 currentpos,
        Vector3 pos,
        float bouncingHeight,
        bool throwObj,
        SceneObject obj,
        SceneObject? targetObj,
        bool setPosition,
        bool setParent,
        float force)
    {
        _ = setPosition;
        _ = setParent;
        if (!throwObj)
        {
            return;
        }

        ArcPath.Sample(currentpos, pos, bouncingHeight, movingPoints, listPositions);
        DetachHitPoint();
        lr.PointCount = listPositions.Count;
        lr.SetPoints(listPositions);

        RigidBody rb = obj.GetComponent<RigidBody>()!;
        rb.UseGravity = true;
        rb.IsKinematic = false;
        obj.Detach();
        ThrowCarrier(listPositions, currentpos, pos, bouncingHeight, movingPoints, force, rb, targetObj);
    }

    /// <summary>Starts carrying <paramref name="rb"/> along the arc; a carry in progress, of any body, stops.</summary>
    public void ThrowCarrier(
        List<Vector3> listPositions,
        Vector3 currentpos,
        Vector3 pos,
        float bouncingHeight,
        int movingPoints,
        float force,
        RigidBody rb,
        SceneObject? targetObj)
    {
        if (ThrowCarriercCor.IsRunning)
        {
            StopRoutine(ThrowCarriercCor);
        }

        ThrowCarriercCor = StartRoutine(DelayThrowCarrier(listPositions, currentpos, pos, bouncingHeight, movingPoints, force, rb, targetObj));
    }

    private IEnumerator<Wait> DelayThrowCarrier(
        List<Vector3> listPositions,
        Vector3 currentpos,
        Vector3 pos,
        float bouncingHeight,
        int movingPoints,
        float force,
        RigidBody rb,
        SceneObject? targetObj)
    {
        _ = force;
        _ = targetObj;
        yield return Wait.ForSeconds(0.55f);

        lineObj.PointCount = 0;
        ArcPath.Sample(currentpos, pos, bouncingHeight, movingPoints, listPositions);
        rb.UseGravity = true;
        rb.IsKinematic = false;

        SceneObject carried = rb.Object;
        int i = 0;

        // One completion step for every move of this carry; it reads the index when the move ends.
        void MoveDone()
        {
            if (i == listPositions.Count - 1)
            {
                carried.LocalPosition = Vector3.Zero;
            }
        }

        Action moveDone = MoveDone;
        for (i = 0; i < listPositions.Count; i++)
        {
            Tweens.PauseAll(carried);
            Tween move = Tweens.Move(carried, listPositions[i], LaunchSpeed).SetEase(Ease.Linear).OnComplete(moveDone);
            yield return Wait.ForSeconds(LaunchSpeed);

            // Routines resume before the frame's tweens advance, so a move as long as the wait is one
            // tween step short here. Finishing it now keeps the order the throw relies on: the move completes
            // (reaching its point, and the last one's step seeing the last index) before i moves on.
            move.Complete();
        }
    }

    private static void DetachHitPoint()
    {
        LevelManager levels = LevelManager.instance;
        levels.level[levels.levelIndex].hitPoint.Object.Detach();
    }
}

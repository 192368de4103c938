using System.Numerics;
using Pullshot.Game.Shot;
using Pullshot.Game.Tests.Support;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Tests.Shot;

/// <summary>Scripted shots in the real gameplay scene: drag the marble to a local Z, release, watch it fly.</summary>
internal static class ShotPlay
{
    public sealed record Flight(float MaxZ, float RestZ, float RestX, float TopY, int Goal, float Force, float Land);

    public static Vector3 WorldPoint(GameplayFixture game, Vector2 screen) =>
        game.Game.mainCam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 10f));

    /// <summary>Presses mid-screen and drags in small steps until the marble's local Z reaches <paramref name="z"/>; returns the pointer.</summary>
    public static Vector2 PullTo(GameplayFixture game, float z, float aimX = 0f)
    {
        var at = new Vector2(360f, 640f);
        game.Host.Press(at);
        game.Host.RunFrames(1);
        PlayerController p = game.Game.playerList[^1];
        SceneObject target = InputController.instance.TargetObject;
        for (int guard = 0; guard < 60 && MathF.Abs(target.LocalPosition.X - aimX) > 1e-3f; guard++)
        {
            // The aim target moves against the pointer's world X, by touchSpeed per unit.
            float want = WorldPoint(game, at).X - ((aimX - target.LocalPosition.X) / InputController.instance.touchSpeed);
            float x0 = WorldPoint(game, at with { X = 0f }).X;
            float x1 = WorldPoint(game, at with { X = 720f }).X;
            at = at with { X = (want - x0) / (x1 - x0) * 720f };
            game.Host.Move(at);
            game.Host.RunFrames(1);
        }

        for (int guard = 0; guard < 60 && p.Object.LocalPosition.Z > z + 1e-4f; guard++)
        {
            float step = MathF.Min(0.03f, p.Object.LocalPosition.Z - z);
            float want = WorldPoint(game, at).Z - step;
            float z0 = WorldPoint(game, at with { Y = 0f }).Z;
            float z1 = WorldPoint(game, at with { Y = 1000f }).Z;
            at = at with { Y = (want - z0) / (z1 - z0) * 1000f };
            game.Host.Move(at);
            game.Host.RunFrames(1);
        }

        return at;
    }

    /// <summary>Waits for input, pulls to <paramref name="z"/>, releases and follows the marble for <paramref name="seconds"/>.</summary>
    public static Flight Shoot(GameplayFixture game, float z, float aimX = 0f, float seconds = 6f)
    {
        PlayerController p = game.Game.playerList[^1];
        // Movement starts 1 s after the marble is made (it resets the force), whatever the start screen did.
        game.Host.RunUntil(() => game.Game.beginBallMovement && !p.IsCallPending(p.StartMovement), 400, "movement started");
        game.Host.RunSeconds(0.3f);
        SceneObject marble = p.Object;
        Vector2 at = PullTo(game, z, aimX);
        float force = p.force;
        game.Host.Release(at);
        float maxZ = float.MinValue;
        float topY = float.MinValue;
        float land = float.NaN;
        float lastVy = 0f;
        int frames = (int)(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            game.Host.RunFrames(1);
            maxZ = MathF.Max(maxZ, marble.Position.Z);
            topY = MathF.Max(topY, marble.Position.Y);
            float vy = p.rb.Velocity.Y;
            // The first bounce or stop of the fall: where the flight ended.
            if (float.IsNaN(land) && p.check && lastVy < -0.5f && vy > lastVy + 0.3f)
            {
                land = marble.Position.Z;
            }

            lastVy = vy;
        }

        return new Flight(maxZ, marble.Position.Z, marble.Position.X, topY, game.Game.goal, force, land);
    }
}

/*
 * Loads the real gameplay scene through GameplayFixture and checks what the scene builder sets up:
 * scene names, shared references, the resting hands and a camera switch read from level data. The
 * scene load does the wiring, so most checks simply read the objects afterwards. Positions are
 * compared with small tolerances or with ranges around the marble, which lets the layout shift a
 * little without breaking the tests.
 */
using System.Numerics;
using Pullshot.Game.Look;
using Pullshot.Game.Presentation;
using Pullshot.Game.Scenes;
using Pullshot.Game.Shot;
using Pullshot.Game.Tests.Support;
using Pullshot.Platform.Animation;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Tests.Flow;

public sealed class GameplaySceneTests
{
    [Fact]
    public void Both_names_load_the_one_gameplay_scene()
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(1).Start();
        // Loading by the alias must still give a scene that reports the canonical name, since
        // Retry depends on that name.
        game.Engine.Scenes.Load(GameInfo.GameplaySceneAlias);
        game.RunUntilReloaded();
        Assert.Equal(GameInfo.GameplayScene, game.Engine.ActiveScene!.Name);
        Assert.Equal("Level 1", game.Ui.level.Text);

        // Retry reloads the active scene by its name, which is the canonical one.
        game.Ui.Retry();
        game.RunUntilReloaded();
        Assert.Equal(GameInfo.GameplayScene, game.Engine.ActiveScene!.Name);
    }

    [Fact]
    public void The_scene_wires_the_shared_objects_and_the_hands_rest_around_the_spawn_point()
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(1).Start();
        var gc = game.Game;
        // Two separate line objects are needed; a single shared one would pass a plain null check
        // unnoticed.
        Assert.NotSame(gc.lineObj, gc.lineObj2);
        Assert.NotNull(gc.mainCam.Object.GetComponent<CameraShake>());
        Assert.Same(gc.camSmoothFollowObj, gc.mainCam.Object.GetComponent<SmoothFollow>());
        Assert.Same(game.Engine.ActiveScene!.MainCamera, gc.mainCam);
        Assert.NotNull(InputController.instance.TargetObject);
        // The aim target starts at the position the level itself provides, compared in local space
        // on both sides.
        Assert.Equal(game.Current.firsTarget.LocalPosition, InputController.instance.TargetObject.LocalPosition);
        Assert.True(gc.marblePrefab.Length >= 5);
        Assert.All(gc.marblePrefab, m => Assert.Null(m.Scene)); // templates stay out of the scene

        foreach (AnimationPlayer hand in new[] { gc.leftHandAnim, gc.rightHandAnim })
        {
            Assert.True(hand.Object.ActiveSelf);
            // Each hand is checked for every name in Hands.ClipNames, and the clip's name is the
            // failure message, so a missing clip is easy to spot.
            Assert.All(Hands.ClipNames, clip => Assert.True(hand.HasClip(clip), clip));
        }

        Assert.Equal(1.696142f, gc.rightHandObj.LocalPosition.Z, 5);
        Assert.True(Vector3.Distance(new Vector3(-2.05f, 1.52f, 0.54f), gc.leftHandAnim.Object.LocalPosition) < 1e-5f);

        // The hands frame the marble: the left just left of and behind it, the right ahead of it on the right.
        Vector3 marble = gc.playerList[0].Object.Position;
        Vector3 left = gc.leftHandAnim.Object.Position;
        Vector3 right = gc.rightHandObj.Position;
        Assert.InRange(marble.X - left.X, 0.1f, 0.8f);
        Assert.InRange(right.X - marble.X, 0.3f, 1.5f);
        Assert.InRange(MathF.Abs(left.Y - marble.Y), 0f, 0.5f);
        Assert.True(right.Z > marble.Z);
    }

    [Fact]
    public void A_camera_switch_piece_is_a_trigger_with_its_glide_time()
    {
        using GameplayFixture game = GameplayFixture.WithLevels(GameplayFixture.Level(extraPieces: "{ \"type\": \"cameraSwitch\", \"name\": \"view\", \"position\": [0, 0, 12], \"size\": [3, 2, 0.5], \"speed\": 0.8 }")).Start();
        // The piece's name in the level data becomes the object's name, which is how it is found
        // here.
        SceneObject view = game.Current.Object.Find("view")!;
        Assert.Equal(0.8f, view.GetComponent<SetCamera>()!.Speed);
        BoxCollider volume = view.GetComponent<BoxCollider>()!;
        // The volume has to be a trigger: a solid box in the lane would stop the marble instead of
        // noticing it.
        Assert.True(volume.IsTrigger);
        Assert.Equal(new Vector3(3f, 2f, 0.5f), volume.Size);
    }
}

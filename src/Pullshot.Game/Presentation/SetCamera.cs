/*
 * When a "Player" collider enters the trigger, hands the camera from the follow component to two
 * tweens that end at the pose of the current level's camWinPosition.
 */
using Pullshot.Game.Flow;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Tweens;

namespace Pullshot.Game.Presentation;

/// <summary>The camera switch: the shot marble entering it glides the camera to the level's final view.</summary>
public sealed class SetCamera : Component
{
    public float Speed;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("Player"))
        {
            return;
        }

        GameController gc = GameController.instance;
        // Following must stop first: its late update sets the camera's position and rotation each
        // frame and would overwrite both tweens.
        gc.camSmoothFollowObj.Enabled = false;
        SceneObject final = LevelManager.instance.level[LevelManager.instance.levelIndex].camWinPosition;
        SceneObject cam = gc.mainCam.Object;
        Tweens.Move(cam, final.Position, Speed).SetEase(Ease.Linear);
        Tweens.Rotate(cam, final.Rotation, Speed).SetEase(Ease.Linear);
    }
}

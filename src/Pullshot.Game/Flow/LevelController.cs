/*
 * Holds the settings of one level and, when it starts, shows its goal and force targets on the
 * HUD. Its start order places it after LevelManager, which picks the level, copies its camera
 * settings and activates its object. GameController then reads ballPos and goalTarget from it
 * during play.
 */
using System.Globalization;
using Pullshot.Game.Course;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Flow;

/// <summary>A level's configuration and a few counters other components keep in it during play.</summary>
[StartOrder(-50)]
public sealed class LevelController : Component
{
    public List<RigidBody> marbles = [];
    public SceneObject firsTarget = null!;
    public DetectTarget hitPoint = null!;
    public SceneObject goalPoint = null!;
    public int goalTarget;
    public float zLimitForward;
    public float zLimitBackward;
    public float xLimitForward;
    public float xLimitBackward;
    public int endTargetLimit;
    public float targetSpeed;
    public int bouncingHeight;
    public SceneObject camPos = null!;
    public float distance;
    public float height;
    public SceneObject ballPos = null!;
    public int fov;
    /// <summary>
    /// Shared by the gates: Multiplier appends its inactive copies, and MarbleInfo's release
    /// routine clears the whole list at its end, including entries another gate added.
    /// </summary>
    public List<SceneObject> marblesClone = [];
    public SceneObject? pointerObj;
    public float targetForceAmount;
    public SceneObject playerPos = null!;
    public SceneObject? obstacles;
    public SceneObject camWinPosition = null!;
    public int countAimAccuracyPoints;
    public List<SceneObject> pointsPerfectAim = [];
    public int totalCoins;

    protected override void OnStart()
    {
        UIManager ui = UIManager.instance;
        ui.targetGoalsTextBox.Text = "Target: " + goalTarget.ToString(CultureInfo.InvariantCulture);
        ui.forceAmountNeededToGoal.Text = "target force: " + targetForceAmount.ToString(CultureInfo.InvariantCulture);
        totalCoins = pointsPerfectAim.Count;
        // Exact comparison: only 1 and 2 move the side bar's middle image, so a value such as 1.5
        // leaves it where the scene put it.
        if (targetForceAmount == 1f)
        {
            ui.sideBarMiddleImage.AnchoredPosition = ui.sideBarMiddleImage.AnchoredPosition with { Y = -27f };
        }
        else if (targetForceAmount == 2f)
        {
            ui.sideBarMiddleImage.AnchoredPosition = ui.sideBarMiddleImage.AnchoredPosition with { Y = 29f };
        }
    }
}

using Pullshot.Game.Presentation;
using Pullshot.Game.Shot;
using Pullshot.Platform.Animation;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Timing;

namespace Pullshot.Game.Flow;

/// <summary>
/// The level flow controller: the state of the level in play, from the first marble to win or
/// failure, and the shared references (polylines, cameras, marble templates, hands). The carrier
/// throw lives in its own file of this class.
/// </summary>
public sealed partial class GameController : Component
{
    public static GameController instance = null!;

    public Polyline lineObj = null!;
    public Polyline lineObj2 = null!;
    public SmoothFollow camSmoothFollowObj = null!;
    public Camera mainCam = null!;
    public int Chances = 4;
    public SceneObject[] marblePrefab = [];
    public AnimationPlayer rightHandAnim = null!;
    public AnimationPlayer leftHandAnim = null!;
    public SceneObject rightHandObj = null!;
    public List<PlayerController> playerList = [];
    public int currentPlayerIndex;
    public int goal;
    public bool gameStart;
    public bool gameCompleted;
    public bool gameFailed;
    public SceneObject playerHands = null!;
    public SceneObject? dotPrefab;
    public List<SceneObject> aimDots = [];
    public int noOfDotsToBeInstantiated;
    public int unlockedMarbles;
    public int levelNumberForUi;
    private float LaunchSpeed = 0.025f;
    public bool beginBallMovement;
    private RoutineHandle ThrowCarriercCor;

    protected override void OnCreate() => instance = this;

    public void GenerateNextMarble()
    {
    }

    public void GameWin()
    {
    }

    public void Next()
    {
    }
}

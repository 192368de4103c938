using System.Numerics;
using Pullshot.Game.Flow;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Tweens;

namespace Pullshot.Game.Course;

/// <summary>
/// An accuracy coin on the ideal path: the first shot marble through it takes the coin, shows the
/// pickup burst, counts towards the shot rating and fills the progress bar by one share.
/// </summary>
public sealed class AimPoint : Component
{
    public bool check;
    public bool firstTrigger;
    private float amountToAdd;
    private LevelController? level;
    private int maxVal = 1;
    public float rotateVal;
    public float speed;
    public SceneObject? coinObj;
    public ParticleEffect? effect;

    // Swing legs follow each other without end; their steps are made once.
    private Action? swingBack;
    private Action? swingOn;

    protected override void OnStart()
    {
        // The coin has to be the second child and the effect has to sit on the coin's first child;
        // either stays null when absent, and the trigger methods allow for that.
        coinObj = Object.ChildCount > 1 ? Object.GetChild(1) : null;
        effect = coinObj is not null && coinObj.ChildCount > 0 ? coinObj.GetChild(0).GetComponent<ParticleEffect>() : null;
        level = LevelManager.instance.level[LevelManager.instance.levelIndex];
        // The cast forces a float division: with 8 coins each adds 0.125, where integer division
        // would give 0.
        amountToAdd = (float)maxVal / level.totalCoins;
        Rotate();
    }

    public void Rotate()
    {
        swingBack ??= SwingBack;
        Tweens.Rotate(Object, new Vector3(0f, rotateVal, 0f), speed).SetEase(Ease.Linear).OnComplete(swingBack);
    }

    private void SwingBack()
    {
        swingOn ??= SwingOn;
        Tweens.PauseAll(Object);
        Tweens.Rotate(Object, new Vector3(0f, -rotateVal, 0f), speed).SetEase(Ease.Linear).OnComplete(swingOn);
    }

    private void SwingOn()
    {
        Tweens.PauseAll(Object);
        Rotate();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        level ??= LevelManager.instance.level[LevelManager.instance.levelIndex];
        if (firstTrigger && level.countAimAccuracyPoints != 0)
        {
            level.countAimAccuracyPoints = 0;
        }

        if (!other.Object.CompareTag("Player") || check)
        {
            return;
        }

        effect?.Object.SetActive(true);
        MeshRenderer? coin = coinObj?.GetComponent<MeshRenderer>();
        if (coin is not null)
        {
            coin.Enabled = false;
        }

        level.countAimAccuracyPoints++;
        // Each coin of a run rings a note higher.
        Engine.Sound.Play(Presentation.Cues.Coin, 1f, Presentation.Cues.ScaleStep(level.countAimAccuracyPoints - 1));
        Platform.UI.UIImage bar = UIManager.instance.progressBar;
        bar.FillAmount += amountToAdd;
        check = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Object.CompareTag("Player") && effect is not null)
        {
            effect.Object.SetActive(false);
        }
    }

    protected override void OnCloned(Component source)
    {
        // A delegate carried over from the source would still be bound to it and turn the source's
        // object, so the copy makes its own on its first swing.
        swingBack = null;
        swingOn = null;
    }
}

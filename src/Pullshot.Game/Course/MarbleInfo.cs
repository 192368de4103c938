using System.Numerics;
using Pullshot.Game.Flow;
using Pullshot.Game.Presentation;
using Pullshot.Platform.Mathematics;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Timing;

namespace Pullshot.Game.Course;

/// <summary>The marble's body record: counted-once flag, shot force, hit effect, release of gate copies.</summary>
public sealed class MarbleInfo : Component
{
    public SceneObject? initialPosition;
    public bool checkedIn;
    public RoutineHandle ballCoroutine;
    public float forceAmount;
    public ParticleEffect? effect;

    // What its sounds need: the body, the surface it last met, and when it was last heard hitting.
    internal RigidBody? body;
    internal bool touching;
    internal Surface surface;
    internal double lastHit;
    internal double countedAt;
    internal int soundOrder;

    protected override void OnEnable()
    {
        body ??= GetComponent<RigidBody>();
        touching = false;
        MarbleSounds.For(this)?.Add(this);
    }

    protected override void OnDisable() => MarbleSounds.For(this)?.Remove(this);

    /// <summary>Releases the last <paramref name="count"/> copies in the level's list, the ones the calling gate just made.</summary>
    public void StartCoroutineFunction(int count, SceneObject gb)
    {
        if (ballCoroutine.IsRunning)
        {
            StopRoutine(ballCoroutine);
        }

        ballCoroutine = StartRoutine(MultipleBalls(count, gb));
    }

    protected override void OnCloned(Component source)
    {
        body = null;
        touching = false;
    }

    /// <summary>
    /// The release routine for the copies a gate has just appended to the level's list. It holds on
    /// to those copies itself, so another gate's entries or a clearing of the list in the meantime
    /// neither shift nor cut short what it releases.
    /// </summary>
    public IEnumerator<Wait> MultipleBalls(int count, SceneObject gb)
    {
        LevelController level = LevelManager.instance.level[LevelManager.instance.levelIndex];
        List<SceneObject> clones = level.marblesClone;
        int n = Math.Clamp(count, 0, clones.Count);
        var own = new SceneObject[n];
        clones.CopyTo(clones.Count - n, own, 0, n);
        return Release(level, own);
    }

    private IEnumerator<Wait> Release(LevelController level, SceneObject[] own)
    {
        SceneObject goalPoint = level.goalPoint;
        for (int i = 0; i < own.Length; i++)
        {
            SceneObject copy = own[i];
            if (!copy.IsDestroyed)
            {
                RigidBody body = copy.GetComponent<RigidBody>()!;
                body.IsKinematic = false;
                body.UseGravity = true;
                copy.SetActive(true);
                List<Shot.PlayerController> players = GameController.instance.playerList;
                float force = players.Count > 0 ? players[0].force : 0f;
                body.AddForce(Rotations.NormalizeOrZero(goalPoint.LocalPosition) * force);
                body.AddTorque(copy.Right * force);
                Engine.Sound.Play(Presentation.Cues.Pop, 0.8f, Presentation.Cues.ScaleStep(i));
            }

            yield return Wait.ForSeconds(0.15f);
        }

        yield return Wait.ForSeconds(0.25f);
        yield return Wait.ForSeconds(3f);
        List<SceneObject> clones = level.marblesClone;
        for (int i = 0; i < clones.Count; i++)
        {
            RigidBody? body = clones[i].GetComponent<RigidBody>();
            if (body is not null)
            {
                body.AngularDrag = 0.1f;
            }
        }

        clones.Clear();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        MarbleSounds.For(this)?.Hit(this, collision);
        if (!collision.Collider.Object.CompareTag("Player"))
        {
            return;
        }

        My_Vibration.instance.Vibrate_It(45);
        if (effect is not null)
        {
            effect.Object.SetActive(true);
            effect.Play();
        }
    }
}

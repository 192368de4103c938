using System.Numerics;
using Pullshot.Game.Flow;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Tweens;

namespace Pullshot.Game.Course;

/// <summary>
/// The jar-full sequence: the lid spins down, the jar bounces, tilts and shakes, straightens, the lid
/// tilts off and drops as a free body, and the level is won. Each step begins by pausing what it
/// animates, which is what lets the many overlapping spin steps end in one chain.
/// </summary>
public sealed partial class Goal
{
    private const float FinalJarHeight = 3.046f;
    private const float LidTurn = 40f;
    private const float LidStepSeconds = 0.25f;
    private const float TiltDegrees = 35f;
    private const float LidSlide = 0.5f;

    // How far the tilted lid's low side stays above the rim.
    private const float HingeClearance = 0.03f;

    // Spin steps start every frame; their completion steps share one set of values while those stay the same.
    private LidSpin? spin;

    // The sequence's steps, made once: every overlapping spin chain that reaches the bottom bounces the jar again.
    private Action tiltJar = null!;
    private Action moveJarYPos = null!;
    private Action shakeBack = null!;
    private Action endShake = null!;
    private Action settleJar = null!;
    private Action turnLidOff = null!;
    private Action tipLid = null!;
    private Action liftLid = null!;
    private Action releaseLid = null!;
    private Action endLidSlide = null!;

    /// <summary>
    /// Has to run before any step is scheduled, which OnCreate ensures: a step passes these fields
    /// on as they are at that moment, and a null one would break the chain there.
    /// </summary>
    private void MakeJarFullSteps()
    {
        tiltJar = TiltJar;
        moveJarYPos = MoveJarYPos;
        shakeBack = ShakeBack;
        endShake = EndShake;
        settleJar = SettleJar;
        turnLidOff = TurnLidOff;
        tipLid = TipLid;
        liftLid = LiftLid;
        releaseLid = ReleaseLid;
        endLidSlide = EndLidSlide;
    }

    private void CloseJar()
    {
        SceneObject j = jar!;
        Tweens.PauseAll(j);
        Tweens.MoveLocalY(j, jarHeight, 0.5f).SetEase(Ease.Linear);
        lid.SetActive(true);
        rotateLid = true;
        Engine.Sound.Play(Presentation.Cues.LidSpin);
        ActiveOrDeactivateParticleEffect(effectsConfetti, false);
        level.marblesClone.Clear();
    }

    public void RotateLid(float rotationVal, float heightVal, float speed, float target)
    {
        if (lid.LocalPosition.Y > target)
        {
            LidSpin s = SpinFor(rotationVal, heightVal, speed, target);
            float y = lid.LocalEulerAngles.Y;
            Tweens.RotateLocal(lid, new Vector3(0f, y + rotationVal, 0f), speed).SetEase(Ease.Linear).OnComplete(s.Turned);
            return;
        }

        rotateLid = false;
        if (!seatHeard)
        {
            seatHeard = true;
            Engine.Sound.Play(Presentation.Cues.LidSeat);
        }

        sparkle?.SetActive(true);
        BounceJar();
    }

    public void BounceJar()
    {
        // Arrival gave the marbles a drag of 1 to calm them; low mass and little drag let them
        // tumble again as the jar shakes.
        for (int i = 0; i < goalMarbles.Count; i++)
        {
            RigidBody m = goalMarbles[i];
            m.Mass = 0.1f;
            m.Drag = 0f;
            m.AngularDrag = 0.05f;
        }

        SceneObject j = jar!;
        Tweens.MoveLocalY(j, j.LocalPosition.Y + 0.5f, 0.25f).SetEase(Ease.Linear).OnComplete(tiltJar);
    }

    private void TiltJar()
    {
        SceneObject j = jar!;
        Tweens.PauseAll(j);
        Tweens.RotateLocal(j, new Vector3(0f, 180f, 35f), 0.25f).SetEase(Ease.Linear).OnComplete(moveJarYPos);
    }

    public void MoveJarYPos()
    {
        SceneObject j = jar!;
        // Each finished shake adds one in EndShake. Starting from 0, the entries with 0 to 4 shake
        // the jar, five shakes in all, and the entry with 5 straightens it.
        if (countIterations > 4)
        {
            // A later chain ends here; going on would pause the jar in the middle of its settling
            // and start that over.
            if (setLid)
            {
                return;
            }

            Tweens.PauseAll(j);
            Tweens.RotateLocal(j, new Vector3(0f, 180f, 0f), 0.25f).SetEase(Ease.Linear).OnComplete(settleJar);
            setLid = true;
            finalJarStepsRunning = true;
            return;
        }

        Vector3 p = j.LocalPosition;
        Tweens.MoveLocal(j, new Vector3(p.X + 0.5f, p.Y + 0.5f, p.Z), 0.05f).OnComplete(shakeBack);
    }

    private void ShakeBack()
    {
        SceneObject j = jar!;
        Tweens.PauseAll(j);
        Vector3 p = j.LocalPosition;
        // Undoes the offset of the first half, so a jar at (1, 2) goes to (1.5, 2.5) and back to
        // (1, 2).
        Tweens.MoveLocal(j, new Vector3(p.X - 0.5f, p.Y - 0.5f, p.Z), 0.05f).OnComplete(endShake);
    }

    private void EndShake()
    {
        Tweens.PauseAll(jar!);
        countIterations++;
        MoveJarYPos();
    }

    private void SettleJar()
    {
        SceneObject j = jar!;
        Tweens.PauseAll(j);
        // An absolute height, unlike the relative moves before it, so whatever height the
        // overlapping bounces left the jar at, it ends in the same place.
        Tweens.MoveLocalY(j, FinalJarHeight, 0.25f).SetEase(Ease.Linear).OnComplete(turnLidOff);
    }

    private void TurnLidOff()
    {
        Tweens.PauseAll(jar!);
        // From here the chain runs on the lid's tweens, so pausing the jar can no longer stop it.
        finalJarStepsRunning = false;
        float y = lid.LocalEulerAngles.Y;
        Tweens.RotateLocal(lid, new Vector3(0f, y - 270f, 0f), 0.25f).SetEase(Ease.Linear).OnComplete(tipLid);
    }

    private void TipLid()
    {
        Tweens.PauseAll(lid);

        // Tilted about its middle, the lid's low side would sink through the glass. It rises as it
        // tilts, so that side stays above the rim, and moves over so that the slide that follows
        // leaves its low edge right above the rim's edge: once free it drops onto the rim there and
        // falls flat about it, back over the middle. Made first, so it is done before the turn's
        // completion pauses the lid.
        if (lid.GetComponent<LidGeometry>() is { } shape)
        {
            Vector3 p = lid.LocalPosition;
            float tilt = TiltDegrees * (MathF.PI / 180f);
            var hinge = new Vector3(LidSlide - (shape.HalfX * (1f - MathF.Cos(tilt))), (shape.HalfX * MathF.Sin(tilt)) + HingeClearance, 0f);
            Tweens.MoveLocal(lid, p + hinge, 0.25f).SetEase(Ease.Linear);
        }

        Tweens.RotateLocal(lid, new Vector3(0f, 0f, TiltDegrees), 0.25f).SetEase(Ease.Linear).OnComplete(liftLid);
    }

    private void LiftLid()
    {
        Tweens.PauseAll(lid);
        Vector3 p = lid.LocalPosition;
        Tweens.MoveLocalY(lid, p.Y + 0.5f, 0.25f).SetEase(Ease.Linear).OnComplete(releaseLid);
        Tweens.MoveLocalX(lid, p.X - LidSlide, 0.25f).SetEase(Ease.Linear).OnComplete(endLidSlide);
    }

    private void ReleaseLid()
    {
        Tweens.PauseAll(lid);
        ActiveOrDeactivateParticleEffect(effectsConfetti, true);
        // The lid's collider and body were made with it, switched off (see the jar piece).
        lid.GetComponent<Collider>()!.Enabled = true;
        lid.GetComponent<RigidBody>()!.Enabled = true;
        if (!GameController.instance.gameCompleted)
        {
            GameController.instance.GameWin();
        }
    }

    private void EndLidSlide() => Tweens.PauseAll(lid);

    /// <summary>
    /// Reuses the last LidSpin while the four values are unchanged, which spares an allocation per
    /// frame. Changed values get a new object, and chains under way keep the old one with the
    /// values they began with.
    /// </summary>
    private LidSpin SpinFor(float rotationVal, float heightVal, float speed, float target)
    {
        LidSpin? s = spin;
        if (s is null || !s.Holds(rotationVal, heightVal, speed, target))
        {
            s = new LidSpin(this, rotationVal, heightVal, speed, target);
            spin = s;
        }

        return s;
    }

    protected override void OnCloned(Component source)
    {
        // The source's LidSpin points at the source goal and would spin that lid; the copy gets
        // its own in OnStart or SpinFor.
        spin = null;
    }

    /// <summary>The four values one spin step carries to its completion steps.</summary>
    private sealed class LidSpin
    {
        private readonly Goal goal;
        private readonly float rotationVal;
        private readonly float heightVal;
        private readonly float speed;
        private readonly float target;

        public LidSpin(Goal goal, float rotationVal, float heightVal, float speed, float target)
        {
            this.goal = goal;
            this.rotationVal = rotationVal;
            this.heightVal = heightVal;
            this.speed = speed;
            this.target = target;
            Turned = OnTurned;
            Sunk = OnSunk;
        }

        public Action Turned { get; }

        public Action Sunk { get; }

        /// <summary>
        /// Exact float comparison is enough because the values are handed through without any
        /// arithmetic.
        /// </summary>
        public bool Holds(float r, float h, float s, float t) => r == rotationVal && h == heightVal && s == speed && t == target;

        private void OnTurned()
        {
            SceneObject lid = goal.lid;
            // Sinks from the height the lid has now, not from where the turn began, since other
            // chains may have moved it meanwhile.
            goal.Tweens.MoveLocalY(lid, lid.LocalPosition.Y - heightVal, speed).SetEase(Ease.Linear).OnComplete(Sunk);
        }

        private void OnSunk() => goal.RotateLid(rotationVal, heightVal, speed, target);
    }
}

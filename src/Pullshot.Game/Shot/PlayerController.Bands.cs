/*
 * Carries out a force band once the pull or ease-off handling has chosen it by the marble's local
 * Z. ApplyBand copies the row into the marble, needle, HUD and hands, then updates the latches: a
 * set latch keeps its row from being applied again on later frames, and clearing others lets those
 * bands fire anew. LatchRef ties a flag to its bool field, so setting, clearing and reading share
 * one mapping.
 */
using Pullshot.Game.Course;
using Pullshot.Game.Flow;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Tweens;

namespace Pullshot.Game.Shot;

/// <summary>Applying a force band: force, needle, damping, HUD and hands, then the latches.</summary>
public sealed partial class PlayerController
{
    private void ApplyBand(ForceBand band)
    {
        force = band.Force;
        GetComponent<MarbleInfo>()!.forceAmount = band.Force;
        // A soft tick at every band change, a note higher for each band of force.
        Engine.Sound.Play(Presentation.Cues.Band, 1f, Presentation.Cues.ScaleStep((int)MathF.Round(band.Fill * 5f)));

        UIManager ui = UIManager.instance;
        int tweenId = band.Pull ? 0 : 1;
        // Both flags rise on a press and fall on a release, so only a drag moves the needle;
        // otherwise a tween under this id is stopped.
        if (band.Pull ? increasing : decreasing)
        {
            // Kept in a field because MarbleInstantiation later works out the needle's return from
            // it.
            needleVal = band.NeedleTarget(Time.FixedDeltaTime);
            Tweens.AnchorY(ui.needle, needleVal, needleMovementSpeed).SetEase(Ease.Linear).SetId(tweenId);
        }
        else
        {
            Tweens.Kill(tweenId);
        }

        rb.AngularDrag = band.AngularDrag;
        rb.Drag = band.Drag;

        if (ui.forceTextInfo.Text != band.Text)
        {
            ui.forceTextInfo.Text = band.Text;
        }

        ui.forceThresholdImage.FillAmount = band.Fill;

        GameController game = GameController.instance;
        if (band.LeftClip is not null)
        {
            game.leftHandAnim.Play(band.LeftClip);
        }

        string[] rightClips = band.RightClips;
        for (int i = 0; i < rightClips.Length; i++)
        {
            game.rightHandAnim.Play(rightClips[i]);
        }

        SceneObject right = game.rightHandObj;
        right.LocalPosition = right.LocalPosition with { Z = band.RightHandZ };
        right.LocalEulerAngles = band.RightHandAngles;
        SceneObject left = game.leftHandAnim.Object;
        left.LocalPosition = band.LeftHandPosition;
        left.LocalEulerAngles = band.LeftHandAngles;

        // Set before the clearing, so a row naming its own latch in Clears would end unlatched and
        // apply again.
        LatchRef(band.Latch) = true;
        ClearLatches(band.Clears);
    }

    private void ClearLatches(BandLatch latches)
    {
        // Tests bits 1 to 256 in turn: Once1 | OnceOff (2 + 32) resets those two fields, None
        // resets nothing. A flag added above OnceOff3 needs a higher bound here and in Latches,
        // and a case in LatchRef.
        for (int bit = 1; bit <= (int)BandLatch.OnceOff3; bit <<= 1)
        {
            if ((latches & (BandLatch)bit) != 0)
            {
                LatchRef((BandLatch)bit) = false;
            }
        }
    }

    /// <summary>The latch field of one band.</summary>
    private ref bool LatchRef(BandLatch latch)
    {
        // Returns the field by reference, so assigning to the call changes it; None or a combined
        // value throws.
        switch (latch)
        {
            case BandLatch.Once:
                return ref once;
            case BandLatch.Once1:
                return ref once1;
            case BandLatch.Once2:
                return ref once2;
            case BandLatch.Once3:
                return ref once3;
            case BandLatch.Once4:
                return ref once4;
            case BandLatch.OnceOff:
                return ref onceOff;
            case BandLatch.OnceOff1:
                return ref onceOff1;
            case BandLatch.OnceOff2:
                return ref onceOff2;
            case BandLatch.OnceOff3:
                return ref onceOff3;
            default:
                throw new ArgumentOutOfRangeException(nameof(latch), latch, "not a single band latch");
        }
    }

    /// <summary>The latches that are set now, as one value (for tests and tools).</summary>
    public BandLatch Latches
    {
        get
        {
            BandLatch set = BandLatch.None;
            for (int bit = 1; bit <= (int)BandLatch.OnceOff3; bit <<= 1)
            {
                // With once and once2 set the result is 1 | 4 = 5.
                if (LatchRef((BandLatch)bit))
                {
                    set |= (BandLatch)bit;
                }
            }

            return set;
        }
    }
}

using Pullshot.Game.Flow;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Course;

/// <summary>A multiplier gate: the shot marble passing it leaves <see cref="val"/> copies that its body then releases.</summary>
public sealed class Multiplier : Component
{
#pragma warning disable CS0169 // kept with the gate's other fields; no behaviour reads it
    private bool check;
#pragma warning restore CS0169
    public bool multiplier;
    public int val;
    public SceneObject? gb;
    public List<Material> marblesMats = [];

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("Player"))
        {
            return;
        }

        gb = other.Object;
        Engine.Sound.Play(Presentation.Cues.Gate);
        MarbleInfo? info = gb.GetComponent<MarbleInfo>();
        InstantiateBalls();
        info?.StartCoroutineFunction(val, gb);
        Collider? gate = GetComponent<Collider>();
        if (gate is not null)
        {
            gate.Enabled = false;
        }

        CallLater(EnableCollider, 0.2f);
    }

    /// <summary>Copies the marble in <see cref="gb"/>: inactive, each with a random material, tagged "Marble".</summary>
    public void InstantiateBalls()
    {
        if (val <= 0 || gb is null)
        {
            return;
        }

        LevelController level = LevelManager.instance.level[LevelManager.instance.levelIndex];
        SceneObject source = gb;
        for (int i = 0; i < val; i++)
        {
            // Made inactive before it enters the scene, so none of the copy's steps run until its release.
            SceneObject copy = Templates.Clone(source);
            copy.SetActive(false);

            // A copy made before the launch removed the marble's shot controller would carry one of
            // its own: released, it would join the player's next drag and draw its own aim arc.
            if (copy.GetComponent<Shot.PlayerController>() is { } shot)
            {
                shot.Enabled = false;
                Destroy(shot);
            }

            copy.SetLocalPose(source.Position, System.Numerics.Quaternion.Identity);
            Scene.Add(copy);
            if (marblesMats.Count > 0)
            {
                MeshRenderer? look = copy.GetComponentInChildren<MeshRenderer>(includeInactive: true);
                if (look is not null)
                {
                    look.Material = marblesMats[Engine.Random.Range(0, marblesMats.Count)];
                }
            }

            level.marblesClone.Add(copy);

            // The copy just made, not entry i: the list may still hold another gate's copies.
            copy.Tag = "Marble";
        }
    }

    public void EnableCollider()
    {
        Collider? gate = GetComponent<Collider>();
        if (gate is not null)
        {
            gate.Enabled = true;
        }

        CancelCalls(EnableCollider);
    }
}

using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Course;

/// <summary>
/// The lamps of a relay launcher or cannon: lit while it can still catch a marble, dark once it has
/// thrown (its catching volume is switched off then, and it never catches again in the level).
/// </summary>
public sealed class LauncherLamp : Component
{
    /// <summary>The launcher's catching volume.</summary>
    public Collider watched = null!;

    public MeshRenderer[] lamps = [];

    /// <summary>What the lamps and the painted parts wear once the launcher is spent.</summary>
    public Material spent = null!;

    public MeshRenderer[] paint = [];

    public Material spentPaint = null!;

    public bool IsSpent { get; private set; }

    protected override void OnUpdate()
    {
        if (IsSpent || watched.Enabled)
        {
            return;
        }

        IsSpent = true;
        foreach (MeshRenderer r in lamps)
        {
            r.Material = spent;
        }

        foreach (MeshRenderer r in paint)
        {
            r.Material = spentPaint;
        }

        Enabled = false;
    }
}

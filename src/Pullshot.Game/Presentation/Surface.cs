using Pullshot.Game.Course;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;

namespace Pullshot.Game.Presentation;

/// <summary>What a marble hears when it meets or rolls on something.</summary>
public enum Surface
{
    Wood,
    Glass,
    Metal,
    Marble,
}

/// <summary>Tells a collider's surface from how it looks: see-through is glass, glossy and solid is metal, the rest is painted wood.</summary>
public static class Surfaces
{
    private static readonly string[] HitNames = [Cues.HitWood, Cues.HitGlass, Cues.HitMetal, Cues.HitMarble];
    private static readonly string[] RollNames = [Cues.RollWood, Cues.RollGlass, Cues.RollMetal, Cues.RollGlass];

    public static string HitCue(Surface s) => HitNames[(int)s];

    public static string RollCue(Surface s) => RollNames[(int)s];

    public static Surface Of(Collider collider)
    {
        var o = collider.Object;
        if (o.GetComponent<MarbleInfo>() is not null)
        {
            return Surface.Marble;
        }

        MeshRenderer? r = o.GetComponent<MeshRenderer>() ?? o.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (r?.Material is not { } m)
        {
            return Surface.Wood;
        }

        if (m.Color.W < 0.6f)
        {
            return Surface.Glass;
        }

        return m.Gloss >= 0.7f ? Surface.Metal : Surface.Wood;
    }
}

/*
 * Builds each material once, when a GameLook is constructed; the get-only properties then hand out
 * that same object, so parts built from one GameLook share it.
 */
using Pullshot.Platform.Rendering;

namespace Pullshot.Game.Look;

/// <summary>The game's palette: shared materials for courses, marbles and effects.</summary>
public sealed class GameLook
{
    /// <summary>
    /// FromRgb takes channels on a 0–255 scale, while the vectors further down use 0–1 with alpha
    /// last.
    /// </summary>
    public Material Ground { get; } = Material.FromRgb("ground", 120, 200, 140);

    public Material Track { get; } = Material.FromRgb("track", 245, 235, 215);

    public Material Wall { get; } = Material.FromRgb("wall", 255, 140, 90);

    public Material Accent { get; } = Material.FromRgb("accent", 90, 170, 255);

    /// <summary>Thin and almost clear face-on; the sky mirrored and the outline clouding over make it read as glass.</summary>
    public Material Glass { get; } = new("glass", new System.Numerics.Vector4(0.74f, 0.9f, 1f, 0.3f)) { Gloss = 1f, Reflect = 0.9f };

    public Material Metal { get; } = new("metal", new System.Numerics.Vector4(0.64f, 0.66f, 0.72f, 1f)) { Gloss = 0.9f, Reflect = 0.55f };

    /// <summary>
    /// The faint emission has red and green but no blue, so the glow stays warm.
    /// </summary>
    public Material Gold { get; } = new("gold", new System.Numerics.Vector4(1f, 0.78f, 0.2f, 1f)) { Gloss = 0.95f, Reflect = 0.45f, Emission = new System.Numerics.Vector3(0.12f, 0.08f, 0f) };

    /// <summary>
    /// Hands gives this one material to the palm and all finger and thumb bones, so their colour
    /// matches where they meet at the joints.
    /// </summary>
    public Material Skin { get; } = new("skin", new System.Numerics.Vector4(0.96f, 0.76f, 0.62f, 1f)) { Gloss = 0.12f, Wrap = 0.5f };

    public Material Nail { get; } = new("nail", new System.Numerics.Vector4(0.99f, 0.86f, 0.82f, 1f)) { Gloss = 0.7f, Wrap = 0.3f };

    public Material Sleeve { get; } = new("sleeve", new System.Numerics.Vector4(0.27f, 0.37f, 0.70f, 1f)) { Gloss = 0.05f, Wrap = 0.4f };

    public Material Cuff { get; } = new("cuff", new System.Numerics.Vector4(0.97f, 0.95f, 0.9f, 1f)) { Gloss = 0.1f, Wrap = 0.4f };
}

using System.Numerics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Sandbox;

/// <summary>
/// Shows the sandbox's three boxes as wire boxes in its object's own frame (position, rotation and
/// scale), centred on it: collectables red, player green, obstacles yellow. Added only when asked for.
/// </summary>
public sealed class SandboxGuides : Component
{
    public static readonly Vector4 CollectablesColour = new(1f, 0.15f, 0.15f, 1f);
    public static readonly Vector4 PlayerColour = new(0.15f, 1f, 0.2f, 1f);
    public static readonly Vector4 ObstaclesColour = new(1f, 0.9f, 0.1f, 1f);

    // One path over all twelve edges, repeating three of them.
    private static readonly int[] EdgePath = [0, 1, 2, 3, 0, 4, 5, 6, 7, 4, 5, 1, 2, 6, 7, 3];

    public Dummy Sandbox { get; set; } = null!;

    public float Width { get; set; } = 0.05f;

    protected override void OnStart()
    {
        WireBox("Collectables Box", Sandbox.collectablesVolume, CollectablesColour);
        WireBox("Player Box", Sandbox.playerVolume, PlayerColour);
        WireBox("Obstacles Box", Sandbox.obstaclesVolume, ObstaclesColour);
    }

    private void WireBox(string name, Vector3 size, Vector4 colour)
    {
        SceneObject o = Scene.CreateObject(name, Sandbox.Object);
        Polyline line = o.AddComponent<Polyline>();
        line.UseWorldSpace = false;
        line.Width = Width;
        line.Color = colour;
        Vector3 h = size * 0.5f;
        Span<Vector3> corners =
        [
            new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), new(-h.X, -h.Y, h.Z),
            new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z),
        ];
        for (int i = 0; i < EdgePath.Length; i++)
        {
            line.AddPoint(corners[EdgePath[i]]);
        }
    }
}

using System.Numerics;

namespace Pullshot.Platform.Hosting;

/// <summary>The size of the window (or the headless host's virtual screen) in pixels.</summary>
public sealed class Screen
{
    public Vector2 Size { get; set; } = new(720f, 1280f);

    public int Width => (int)Size.X;

    public int Height => (int)Size.Y;
}

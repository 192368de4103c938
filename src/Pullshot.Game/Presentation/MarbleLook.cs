using System.Numerics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Presentation;

/// <summary>
/// How a marble kind is pictured on the HUD: the picture's name and its main colour. It sits on the
/// kind's template so the tray and the unlock pictures always show the marble the hands will hold.
/// </summary>
public sealed class MarbleLook : Component
{
    /// <summary>A picture name the front end paints ("marble", "marble-glass", …).</summary>
    public string Picture { get; set; } = "marble";

    public Vector4 Colour { get; set; } = Vector4.One;
}

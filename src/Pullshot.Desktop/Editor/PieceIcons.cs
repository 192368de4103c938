/*
 * Draws palette icons straight from raylib shapes, with no stored images or state. Draw picks a
 * case by the kind's exact name and issues its calls at once, so it belongs between BeginDrawing
 * and EndDrawing. Shapes are offsets from the given centre, with y growing downwards, and reach
 * roughly 11 pixels from it, which fits the 26-pixel square of a thumbnail. Later calls paint over
 * earlier ones, so the order within a case matters.
 */
using System.Numerics;
using Raylib_cs;

namespace Pullshot.Desktop.Editor;

/// <summary>A small picture of each piece kind for the editor's palette, drawn in the game's colours.</summary>
internal static class PieceIcons
{
    private static readonly Color Ground = new(120, 200, 140, 255);
    private static readonly Color Track = new(240, 240, 235, 255);
    /// <summary>
    /// Shared by the lane's edges, the wall, the obstacle and the group's two bars, so a change
    /// here recolours all four.
    /// </summary>
    private static readonly Color Wall = new(225, 120, 80, 255);
    private static readonly Color Gold = new(245, 200, 60, 255);
    private static readonly Color Glass = new(170, 220, 240, 255);
    private static readonly Color Metal = new(60, 70, 90, 255);
    private static readonly Color Green = new(60, 160, 90, 255);

    /// <summary>
    /// The match is case-sensitive, and an unlisted name falls to the plain ring at the end, so
    /// something is drawn for any kind.
    /// </summary>
    public static void Draw(string type, Vector2 c)
    {
        switch (type)
        {
            case "floor":
                Raylib.DrawRectangleV(c - new Vector2(11f, 4f), new Vector2(22f, 8f), Ground);
                break;
            case "lane":
                // The strips meet without overlap: left edge from -7 to -5, track from -5 to 5,
                // right edge from 5 to 7.
                Raylib.DrawRectangleV(c - new Vector2(5f, 11f), new Vector2(10f, 22f), Track);
                Raylib.DrawRectangleV(c - new Vector2(7f, 11f), new Vector2(2f, 22f), Wall);
                Raylib.DrawRectangleV(c + new Vector2(5f, -11f), new Vector2(2f, 22f), Wall);
                break;
            case "wall":
                Raylib.DrawRectangleV(c - new Vector2(10f, 6f), new Vector2(20f, 12f), Wall);
                break;
            case "ramp":
                // Corners run bottom left, bottom right, top right: counter-clockwise on screen,
                // as raylib requires. In the opposite order the triangle would be culled and not
                // appear.
                Raylib.DrawTriangle(c + new Vector2(-11f, 8f), c + new Vector2(11f, 8f), c + new Vector2(11f, -8f), Track);
                break;
            case "block":
                Raylib.DrawRectangleV(c - new Vector2(8f, 8f), new Vector2(16f, 16f), new Color(90, 150, 230, 255));
                break;
            case "obstacle":
                Raylib.DrawRectangleV(c - new Vector2(6f, 9f), new Vector2(12f, 18f), Wall);
                break;
            case "group":
                // Only outlined, so the two bars inside stay visible.
                Raylib.DrawRectangleLinesEx(new Rectangle(c.X - 11f, c.Y - 9f, 22f, 18f), 2f, Color.White);
                Raylib.DrawRectangleV(c - new Vector2(6f, 4f), new Vector2(5f, 8f), Wall);
                Raylib.DrawRectangleV(c + new Vector2(2f, -4f), new Vector2(5f, 8f), Wall);
                break;
            case "cameraSwitch":
                Raylib.DrawRectangleLinesEx(new Rectangle(c.X - 10f, c.Y - 7f, 14f, 14f), 2f, new Color(255, 140, 200, 255));
                // The tip at x 4 touches the box's right side (-10 + 14), and the corners again
                // run counter-clockwise.
                Raylib.DrawTriangle(c + new Vector2(4f, 0f), c + new Vector2(11f, 6f), c + new Vector2(11f, -6f), new Color(255, 140, 200, 255));
                break;
            case "jar":
                Raylib.DrawRectangleV(c - new Vector2(8f, 8f), new Vector2(16f, 18f), Glass);
                // The lid spans y -10 to -7 and the body starts at -8, so it must come second to
                // cover the body's top row.
                Raylib.DrawRectangleV(c - new Vector2(9f, 10f), new Vector2(18f, 3f), Metal);
                Raylib.DrawRectangleV(c - new Vector2(2f, -1f), new Vector2(5f, 5f), Gold);
                break;
            case "basket":
                Raylib.DrawRectangleV(c - new Vector2(9f, 3f), new Vector2(18f, 10f), new Color(190, 120, 60, 255));
                break;
            case "marbleGoal":
                // The centre is cast to whole pixels because DrawEllipse takes integers; the other
                // shapes mostly keep the fraction.
                Raylib.DrawEllipse((int)c.X, (int)c.Y + 3, 11f, 5f, new Color(80, 230, 150, 255));
                break;
            case "gate":
                Raylib.DrawRectangleLinesEx(new Rectangle(c.X - 10f, c.Y - 10f, 20f, 20f), 3f, Green);
                Raylib.DrawText("x2", (int)c.X - 6, (int)c.Y - 5, 10, Color.White);
                break;
            case "connector":
                Raylib.DrawRectangleLinesEx(new Rectangle(c.X - 6f, c.Y - 11f, 12f, 22f), 2f, Glass);
                break;
            case "coin":
                Raylib.DrawCircleV(c, 8f, Gold);
                Raylib.DrawCircleLinesV(c, 8f, new Color(180, 130, 20, 255));
                break;
            case "cannon":
                Raylib.DrawCircleV(c + new Vector2(0f, 3f), 7f, new Color(220, 80, 50, 255));
                // Starts at the ball's centre and is drawn after it, so the barrel lies on top,
                // pointing up and to the right.
                Raylib.DrawLineEx(c + new Vector2(0f, 3f), c + new Vector2(9f, -8f), 5f, Metal);
                break;
            case "relay":
                Raylib.DrawCircleLinesV(c - new Vector2(0f, 3f), 8f, Gold);
                // The ring is centred 3 above with radius 8, so its lowest point is at y 5,
                // exactly where the post begins.
                Raylib.DrawLineEx(c + new Vector2(0f, 5f), c + new Vector2(0f, 11f), 3f, Metal);
                break;
            case "reflectionPreview":
                // Both strokes share the point (0, -6), making a peak, since a negative y is
                // higher on screen.
                Raylib.DrawLineEx(c + new Vector2(-10f, 8f), c + new Vector2(0f, -6f), 2f, Color.White);
                Raylib.DrawLineEx(c + new Vector2(0f, -6f), c + new Vector2(10f, 6f), 2f, Color.White);
                break;
            default:
                Raylib.DrawCircleLinesV(c, 8f, Color.White);
                break;
        }
    }
}

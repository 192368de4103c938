using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Pullshot.Platform.Input;

namespace Pullshot.Game.Tools;

public enum PlayActionKind
{
    Press,
    Move,
    Release,
    Click,
    Key,
    KeyDown,
    KeyUp,
    Pad,
    PadDown,
    PadUp,
}

/// <summary>One line of a play script: at game time <see cref="At"/>, a pointer action, a button click, a key or a gamepad action.</summary>
public readonly record struct PlayAction(double At, PlayActionKind Kind, Vector2 Point, string Name, Key Key, int Line, PadButton Button = PadButton.None, PadAxes Pad = default);

/// <summary>
/// A play script: JSON Lines, each {"at": seconds, one action}, the actions being
/// {"press":[x,y]}, {"move":[x,y]}, {"release":[x,y]} (fractions of the screen from the top-left),
/// {"click":"NAME"}, {"key":"M"} (a tap), {"keyDown":"Down"} and {"keyUp":"Down"} (held between),
/// {"pad":{"leftX":-0.3,"rightTrigger":0.8}} (the gamepad's sticks and triggers from then on; axes not named
/// are at rest), {"padDown":"A"} and {"padUp":"A"}. Blank lines are skipped; actions run in time order.
/// </summary>
public static class PlayScript
{
    /// <summary>
    /// Latest game time a script line or a play's length may name: an hour. Headless play runs as fast
    /// as it can, so a slip such as 1e9 would otherwise look like a hang for days.
    /// </summary>
    public const double MaxSeconds = 3600;

    /// <summary>Largest script read: an hour of actions every frame is about 9 MB.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    private static readonly string[] ActionNames = ["press", "move", "release", "click", "key", "keyDown", "keyUp", "pad", "padDown", "padUp"];

    private static readonly string[] PadAxisNames = ["leftX", "leftY", "rightX", "rightY", "leftTrigger", "rightTrigger"];

    /// <summary>
    /// Gives a pointer or key action to <paramref name="input"/>, the pointer at screen point
    /// <paramref name="at"/>; false for a click, which needs its button found first.
    /// </summary>
    public static bool ApplyInput(ScriptedInput input, in PlayAction action, Vector2 at)
    {
        switch (action.Kind)
        {
            case PlayActionKind.Press:
                input.Press(at);
                return true;
            case PlayActionKind.Move:
                input.Move(at);
                return true;
            case PlayActionKind.Release:
                input.Release(at);
                return true;
            case PlayActionKind.Key:
                input.TapKey(action.Key);
                return true;
            case PlayActionKind.KeyDown:
                input.KeyDown(action.Key);
                return true;
            case PlayActionKind.KeyUp:
                input.KeyUp(action.Key);
                return true;
            case PlayActionKind.Pad:
                input.SetPad(action.Pad);
                return true;
            case PlayActionKind.PadDown:
                input.PadDown(action.Button);
                return true;
            case PlayActionKind.PadUp:
                input.PadUp(action.Button);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Reads and parses the script at <paramref name="path"/>; a file that cannot be read (a folder, a
    /// FIFO, a device, too large, not UTF-8) or parsed throws <see cref="FormatException"/> naming it.
    /// </summary>
    public static List<PlayAction> Read(string path)
    {
        string text;
        try
        {
            text = Platform.Storage.InputFile.ReadText(path, MaxFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"script '{path}' cannot be read: {ex.Message}", ex);
        }

        return Parse(path, text);
    }

    /// <summary>The actions of a script, sorted by time (lines at the same time keep their order).</summary>
    public static List<PlayAction> Parse(string file, string text)
    {
        var actions = new List<PlayAction>();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0)
            {
                continue;
            }

            actions.Add(ParseLine(file, i + 1, line));
        }

        // A stable sort: List.Sort is not, so order by (time, line).
        actions.Sort(static (a, b) => a.At != b.At ? a.At.CompareTo(b.At) : a.Line.CompareTo(b.Line));
        return actions;
    }

    private static PlayAction ParseLine(string file, int n, string line)
    {
        try
        {
            return ParseJsonLine(file, n, line);
        }
        catch (InvalidOperationException)
        {
            // System.Text.Json's word for a lone surrogate escape (\ud800) met in a name or a text.
            throw Fail(file, n, "holds a text that is not valid Unicode (a lone surrogate escape such as \\ud800)");
        }
    }

    private static PlayAction ParseJsonLine(string file, int n, string line)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(line);
        }
        catch (JsonException ex)
        {
            throw Fail(file, n, "is not valid JSON: " + ex.Message);
        }

        using (doc)
        {
            JsonElement o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object)
            {
                throw Fail(file, n, "must be an object such as {\"at\":1.5,\"press\":[0.5,0.8]}");
            }

            if (!o.TryGetProperty("at", out JsonElement at) || at.ValueKind != JsonValueKind.Number || !double.IsFinite(at.GetDouble()) || at.GetDouble() < 0 || at.GetDouble() > MaxSeconds)
            {
                throw Fail(file, n, "needs \"at\": the game seconds (0 to 3600, an hour) at which the action happens");
            }

            string? action = null;
            foreach (JsonProperty p in o.EnumerateObject())
            {
                if (p.Name == "at")
                {
                    continue;
                }

                if (Array.IndexOf(ActionNames, p.Name) < 0)
                {
                    throw Fail(file, n, $"has an unknown field \"{p.Name}\" (actions: press, move, release, click, key, keyDown, keyUp, pad, padDown, padUp)");
                }

                if (action is not null)
                {
                    throw Fail(file, n, $"has two actions (\"{action}\" and \"{p.Name}\"); one per line");
                }

                action = p.Name;
            }

            if (action is null)
            {
                throw Fail(file, n, "has no action (press, move, release, click, key, keyDown, keyUp, pad, padDown or padUp)");
            }

            double t = at.GetDouble();
            JsonElement v = o.GetProperty(action);
            return action switch
            {
                "press" => new PlayAction(t, PlayActionKind.Press, Point(file, n, action, v), string.Empty, Key.None, n),
                "move" => new PlayAction(t, PlayActionKind.Move, Point(file, n, action, v), string.Empty, Key.None, n),
                "release" => new PlayAction(t, PlayActionKind.Release, Point(file, n, action, v), string.Empty, Key.None, n),
                "click" => new PlayAction(t, PlayActionKind.Click, default, Name(file, n, action, v), Key.None, n),
                "key" => new PlayAction(t, PlayActionKind.Key, default, string.Empty, KeyOf(file, n, v), n),
                "keyDown" => new PlayAction(t, PlayActionKind.KeyDown, default, string.Empty, KeyOf(file, n, v), n),
                "keyUp" => new PlayAction(t, PlayActionKind.KeyUp, default, string.Empty, KeyOf(file, n, v), n),
                "pad" => new PlayAction(t, PlayActionKind.Pad, default, string.Empty, Key.None, n, Pad: AxesOf(file, n, v)),
                "padDown" => new PlayAction(t, PlayActionKind.PadDown, default, string.Empty, Key.None, n, ButtonOf(file, n, v)),
                _ => new PlayAction(t, PlayActionKind.PadUp, default, string.Empty, Key.None, n, ButtonOf(file, n, v)),
            };
        }
    }

    private static Vector2 Point(string file, int n, string action, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2 && v[0].ValueKind == JsonValueKind.Number && v[1].ValueKind == JsonValueKind.Number)
        {
            var p = new Vector2((float)v[0].GetDouble(), (float)v[1].GetDouble());
            if (p.X is >= 0f and <= 1f && p.Y is >= 0f and <= 1f)
            {
                return p;
            }
        }

        throw Fail(file, n, $"\"{action}\" must be [x, y], fractions of the screen from 0 to 1 measured from the top-left corner");
    }

    private static string Name(string file, int n, string action, JsonElement v) =>
        v.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.GetString())
            ? v.GetString()!
            : throw Fail(file, n, $"\"{action}\" must name a button or its operation (Retry, NoThanks, Revive, NextButton)");

    /// <summary>A key by its name ("M", "Space", "Escape", "F1") or a single digit ("1"); one key, never a list such as "M,Space".</summary>
    public static bool TryParseKey(string text, out Key key)
    {
        if (text.Length == 1 && char.IsAsciiDigit(text[0]))
        {
            key = Key.Digit0 + (text[0] - '0');
            return true;
        }

        // Enum parsing also reads "M,Space" as a combination of flags, which names a third key.
        foreach (char c in text)
        {
            if (!char.IsAsciiLetterOrDigit(c))
            {
                key = Key.None;
                return false;
            }
        }

        return Enum.TryParse(text, ignoreCase: true, out key) && key != Key.None && !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
    }

    private static Key KeyOf(string file, int n, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String && TryParseKey(v.GetString()!, out Key key))
        {
            return key;
        }

        throw Fail(file, n, "\"key\" must name a key such as \"M\", \"Space\", \"Escape\" or \"1\"");
    }

    private static PadButton ButtonOf(string file, int n, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(v.GetString(), ignoreCase: true, out PadButton b)
            && b != PadButton.None && Enum.IsDefined(b) && !int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
        {
            return b;
        }

        throw Fail(file, n, "a gamepad button must be one of A, B, X, Y, DpadUp, DpadDown, DpadLeft, DpadRight, Start, Back, LeftShoulder, RightShoulder");
    }

    private static PadAxes AxesOf(string file, int n, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object)
        {
            throw Fail(file, n, "\"pad\" must be an object such as {\"leftX\":-0.3,\"rightTrigger\":0.8}");
        }

        Span<float> axes = stackalloc float[6];
        foreach (JsonProperty p in v.EnumerateObject())
        {
            int i = Array.IndexOf(PadAxisNames, p.Name);
            if (i < 0)
            {
                throw Fail(file, n, $"\"pad\" has an unknown axis \"{p.Name}\" (leftX, leftY, rightX, rightY: -1 to 1; leftTrigger, rightTrigger: 0 to 1)");
            }

            float lo = i < 4 ? -1f : 0f;
            if (p.Value.ValueKind != JsonValueKind.Number || !(p.Value.GetDouble() >= lo && p.Value.GetDouble() <= 1.0))
            {
                throw Fail(file, n, $"\"pad\" axis \"{p.Name}\" must be a number from {lo.ToString(CultureInfo.InvariantCulture)} to 1");
            }

            axes[i] = (float)p.Value.GetDouble();
        }

        return new PadAxes(axes[0], axes[1], axes[2], axes[3], axes[4], axes[5]);
    }

    private static FormatException Fail(string file, int line, string problem) =>
        new($"script '{file}' line {line.ToString(CultureInfo.InvariantCulture)} {problem}");
}

using System.Numerics;
using Pullshot.Game.Tools;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Input;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Desktop.Input;

/// <summary>
/// A play script driving the window's game as a headless play would: each line is applied before the
/// first frame whose end reaches its time, points scaled to the window's size. While it plays, the
/// mouse is ignored; once its last action has run, the window's own input takes over again.
/// </summary>
internal sealed class WindowScript(IReadOnlyList<PlayAction> actions, IInputSource window)
{
    private readonly ScriptedInput scripted = new();
    private readonly List<UIButton> buttons = [];
    private int next;

    public bool Done => next >= actions.Count && scripted.QueuedCount == 0;

    /// <summary>Call before each engine frame of <paramref name="dt"/> seconds.</summary>
    public void BeforeFrame(Engine engine, float dt, Vector2 screen)
    {
        double frameEnd = engine.Time.Time + dt;
        while (next < actions.Count && actions[next].At <= frameEnd + 1e-9)
        {
            Apply(engine, actions[next], screen);
            next++;
        }

        engine.Input.Source = Done && !scripted.IsDown ? window : scripted;
    }

    private void Apply(Engine engine, PlayAction a, Vector2 screen)
    {
        Vector2 at = a.Point * screen;
        if (PlayScript.ApplyInput(scripted, a, at))
        {
            return;
        }

        if (ShownButtons.Find(engine, a.Name, buttons) is { } button)
        {
            Vector2 c = button.GetScreenRect().Center;
            scripted.Press(c);
            scripted.Release(c);
        }
        else
        {
            engine.Log.Warning($"script line {a.Line}: no shown button bound to or named '{a.Name}'");
        }
    }
}

using Pullshot.Platform.Scenes;

namespace Pullshot.Desktop.TestScenes;

/// <summary>
/// A component that throws every tenth frame, for the real-window test that a faulty component is
/// logged by name and the window plays on. Only the desktop's fault-test scene carries it.
/// </summary>
internal sealed class FaultProbe : Component
{
    private int frames;

    protected override void OnUpdate()
    {
        frames++;
        if (frames % 10 == 0)
        {
            throw new InvalidOperationException($"fault probe, frame {frames}");
        }
    }
}

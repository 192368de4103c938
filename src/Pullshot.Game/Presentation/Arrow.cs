using Pullshot.Game.Flow;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Tweens;

namespace Pullshot.Game.Presentation;

/// <summary>
/// The tutorial arrow: shown on the very first play only (it writes the first-play key as it is shown)
/// and bobbing between its resting height and <see cref="targetVal"/> for as long as it exists.
/// </summary>
public sealed class Arrow : Component
{
    public float targetVal;
    public float originalVal;
    public float speed;

    // The bob's legs follow each other without end; their steps are made once, at the start.
    private Action? down;
    private Action? again;

    protected override void OnStart()
    {
        GameKeys keys = GameKeys.instance;
        if (keys.CheckKeyForFirstTime())
        {
            Object.SetActive(false);
        }
        else
        {
            keys.SetKeyForFirstTime(1);
        }

        originalVal = Object.LocalPosition.Y;
        down ??= Down;
        again ??= Again;
        MoveUpDown();
    }

    public void MoveUpDown()
    {
        down ??= Down;
        Tweens.PauseAll(Object);
        Tweens.MoveLocalY(Object, targetVal, speed).SetEase(Ease.Linear).OnComplete(down);
    }

    private void Down()
    {
        again ??= Again;
        Tweens.PauseAll(Object);
        Tweens.MoveLocalY(Object, originalVal, speed).SetEase(Ease.Linear).OnComplete(again);
    }

    private void Again()
    {
        Tweens.PauseAll(Object);
        MoveUpDown();
    }

    protected override void OnCloned(Component source)
    {
        down = null;
        again = null;
    }
}

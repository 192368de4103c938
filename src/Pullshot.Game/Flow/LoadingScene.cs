using Pullshot.Platform.Scenes;
using Pullshot.Platform.Timing;
using Pullshot.Platform.UI;

namespace Pullshot.Game.Flow;

/// <summary>
/// A loading screen that shows for at least 5 s, then loads the gameplay scene with its activation
/// held back until the load is ready (progress exactly 0.9), fills its bar and lets it replace the screen.
/// </summary>
public sealed class LoadingScene : Component
{
    public UIImage imageLoading = null!;

    protected override void OnStart() => StartRoutine(LoadLevelAsync(GameInfo.GameplaySceneAlias));

    public void LoadLevelName(string levelName) => StartRoutine(LoadLevelAsync(levelName));

    private IEnumerator<Wait> LoadLevelAsync(string levelName)
    {
        yield return Wait.ForSeconds(5f);
        SceneLoadOperation load = Engine.Scenes.LoadInBackground(levelName);
        load.AllowActivation = false;
        while (!load.IsDone)
        {
            imageLoading.FillAmount = load.Progress;
            if (load.Progress == 0.9f)
            {
                imageLoading.FillAmount = 1f;
                load.AllowActivation = true;
            }

            yield return Wait.NextFrame;
        }
    }
}

using Pullshot.Platform.Scenes;
using Pullshot.Platform.Timing;
using Pullshot.Platform.UI;

namespace Pullshot.Game.Flow;

/// <summary>
/// A loading screen that loads a scene in the background with activation allowed: by itself at
/// start when it is a splash screen, otherwise when <see cref="LoadLevelName"/> is called. Its bar
/// follows the load only after a 15 s wait, so a fast load replaces the screen first.
/// </summary>
public sealed class Loading : Component
{
    public UIImage loadingBar = null!;
    public string sceneName = "";
    public bool splashScene;

#pragma warning disable CS0414 // Set when the long wait ends; nothing reads it.
    private bool once;
#pragma warning restore CS0414

    protected override void OnStart()
    {
        if (splashScene)
        {
            StartRoutine(LoadLevelAsync(sceneName));
        }
    }

    public void LoadLevelName(string levelName) => StartRoutine(LoadLevelAsync(levelName));

    private IEnumerator<Wait> LoadLevelAsync(string levelName)
    {
        SceneLoadOperation load = Engine.Scenes.LoadInBackground(levelName);
        yield return Wait.ForSeconds(15f);
        once = true;
        while (!load.IsDone)
        {
            loadingBar.FillAmount = Math.Clamp(load.Progress, 0f, 1f);
            yield return Wait.NextFrame;
        }
    }
}

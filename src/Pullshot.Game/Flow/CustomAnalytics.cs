using System.Globalization;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Services;

namespace Pullshot.Game.Flow;

/// <summary>
/// Turns level reports into named analytics events once the client's dependency check has
/// succeeded; earlier reports, and all reports after a failed check, are dropped. Its object
/// survives scene loads, so the sender made by the start scene serves every later level.
/// </summary>
public sealed class CustomAnalytics : Component
{
    /// <summary>Begins the one error line of a failed dependency check (the status's name follows).</summary>
    public const string DependencyErrorPrefix = "Could not resolve all analytics dependencies: ";

    /// <summary>The sender of the engine running now, or null when there is none (callers then skip the report).</summary>
    public static CustomAnalytics? instance
    {
        get => Singleton<CustomAnalytics>.Current;
        set => Singleton<CustomAnalytics>.Set(value);
    }

    private AnalyticsStatus dependencyStatus = AnalyticsStatus.UnavailableOther;
    public bool analyticsInitialized;

    private Action<AnalyticsStatus>? continuation;

    protected override void OnStart()
    {
        Engine.Scenes.KeepAcrossLoads(Object);
        instance = this;
        continuation ??= CheckDependenciesDone;
        Engine.MainThread.ContinueWith(Engine.Analytics.CheckAndFixDependenciesAsync(), continuation);
    }

    private void CheckDependenciesDone(AnalyticsStatus status)
    {
        if (IsDestroyed)
        {
            return;
        }

        dependencyStatus = status;
        if (dependencyStatus == AnalyticsStatus.Available)
        {
            InitializeAnalytics();
        }
        else
        {
            Engine.Log.Error(DependencyErrorPrefix + dependencyStatus.ToString());
        }
    }

    private void InitializeAnalytics()
    {
        Engine.Analytics.SetAnalyticsCollectionEnabled(true);
        analyticsInitialized = true;
    }

    public void GameStartLogEventCall(int levelNum) => Send("LevelStart_" + levelNum.ToString(CultureInfo.InvariantCulture));

    public void LevelCompleteLogEventCall(int levelNum) => Send("LevelCompleted_" + levelNum.ToString(CultureInfo.InvariantCulture));

    public void LevelFailLogEventCall(int levelNum) => Send("LevelFailed_" + levelNum.ToString(CultureInfo.InvariantCulture));

    public void GameStartLogEventCall_ForEndlessMode(string level)
    {
        string name = "LevelStart_" + level;
        if (analyticsInitialized)
        {
            Engine.Analytics.LogEvent(name);
            Engine.Log.Error("analytics: " + name);
        }
    }

    private void Send(string name)
    {
        if (analyticsInitialized)
        {
            Engine.Analytics.LogEvent(name);
        }
    }
}

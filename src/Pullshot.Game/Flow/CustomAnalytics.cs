using System.Globalization;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Flow;

/// <summary>
/// Turns level reports into named analytics events once the client's dependency check has
/// succeeded; earlier reports, and all reports after a failed check, are dropped.
/// </summary>
public sealed class CustomAnalytics : Component
{
    /// <summary>The client's status for "available".</summary>
    public const int Available = 0;

    /// <summary>The client's status for "unavailable for another reason".</summary>
    public const int UnavailableOther = 7;

    public static CustomAnalytics? instance;

    private int dependencyStatus = UnavailableOther;
    public bool analyticsInitialized;

    private Action? continuation;

    /// <summary>The sender in use by <paramref name="engine"/>, or null when there is none (callers then skip the report).</summary>
    public static CustomAnalytics? Current(Engine engine)
    {
        CustomAnalytics? a = instance;
        return a is not null && !a.IsDestroyed && a.SceneOrNull?.Engine == engine ? a : null;
    }

    private Scene? SceneOrNull => IsDestroyed ? null : Object.Scene;

    protected override void OnStart()
    {
        Engine.Scenes.KeepAcrossLoads(Object);
        instance = this;
        // The check completes on a later step of the main thread, like the client's asynchronous check.
        continuation = CheckDependenciesDone;
        CallLater(continuation, 0f);
    }

    private void CheckDependenciesDone()
    {
        dependencyStatus = Engine.Analytics.IsReady ? Available : UnavailableOther;
        if (dependencyStatus == Available)
        {
            InitializeAnalytics();
        }
        else
        {
            Engine.Log.Error("Could not resolve all analytics dependencies: " + StatusName(dependencyStatus));
        }
    }

    private void InitializeAnalytics() => analyticsInitialized = true;

    public void GameStartLogEventCall(int levelNum) => Send("LevelStart_" + levelNum.ToString(CultureInfo.InvariantCulture));

    public void LevelCompleteLogEventCall(int levelNum) => Send("LevelCompleted_" + levelNum.ToString(CultureInfo.InvariantCulture));

    public void LevelFailLogEventCall(int levelNum) => Send("LevelFailed_" + levelNum.ToString(CultureInfo.InvariantCulture));

    public void GameStartLogEventCall_ForEndlessMode(string level)
    {
        string name = "LevelStart_" + level;
        if (analyticsInitialized)
        {
            Engine.Analytics.Send(name);
            Engine.Log.Error("analytics: " + name);
        }
    }

    private void Send(string name)
    {
        if (analyticsInitialized)
        {
            Engine.Analytics.Send(name);
        }
    }

    private static string StatusName(int status) => status switch
    {
        Available => "Available",
        UnavailableOther => "UnavailableOther",
        _ => status.ToString(CultureInfo.InvariantCulture),
    };
}

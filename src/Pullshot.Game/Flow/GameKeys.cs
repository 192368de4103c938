using Pullshot.Platform.Scenes;
using Pullshot.Platform.Storage;

namespace Pullshot.Game.Flow;

/// <summary>Names the progress keys and reads and writes them; holds no state of its own.</summary>
public sealed class GameKeys : Component
{
    public const string LevelKey = "level";
    public const string LevelUiKey = "levelUi";
    public const string UnlockedMarbleKey = "UnlockedMarble";
    public const string LevelRandomisationOrderKey = "LevelRandomisationOrder";
    public const string PlayedOnceKey = "PlayedOnce";

    /// <summary>Read and written directly by the level flow controller; named here so all keys sit together.</summary>
    public const string TutorialKey = "Tutorial";

    /// <summary>The one of the engine running now (each engine has its own; let go when destroyed).</summary>
    public static GameKeys instance
    {
        get => Singleton<GameKeys>.Current!;
        set => Singleton<GameKeys>.Set(value);
    }

    protected override void OnCreate() => instance = this;

    public void SetUnlockMarbleKey(int val) => Engine.Settings.SetInt(UnlockedMarbleKey, val);

    public int GetUnlockedMarbleKey() => ReadCount(UnlockedMarbleKey);

    public void SetLevelNumberForUI(int val) => Engine.Settings.SetInt(LevelUiKey, val);

    public int GetLevelNumberForUI() => ReadCount(LevelUiKey);

    public void SetLevelindex(int val) => Engine.Settings.SetInt(LevelKey, val);

    public int GetLevelIndex() => ReadCount(LevelKey);

    public bool LevelRandomisationKeyCheck() => Engine.Settings.HasKey(LevelRandomisationOrderKey);

    public void SetLevelRandomisationKey(LevelRandomisationOrder levelRandomisation) =>
        Engine.Settings.SetString(LevelRandomisationOrderKey, JsonRecords.ToJson(levelRandomisation, FlowJson.Default.LevelRandomisationOrder));

    /// <summary>The stored order, or null when the key is missing or its text is not an order record.</summary>
    public LevelRandomisationOrder? GetLevelRandomisationKey() =>
        JsonRecords.FromJson(Engine.Settings.GetString(LevelRandomisationOrderKey), FlowJson.Default.LevelRandomisationOrder);

    public bool CheckKeyForFirstTime() => Engine.Settings.HasKey(PlayedOnceKey);

    public void SetKeyForFirstTime(int val) => Engine.Settings.SetInt(PlayedOnceKey, val);

    public int GetKeyForFirstTime() => Engine.Settings.GetInt(PlayedOnceKey);

    // Positions and counts are never negative; a stored negative one (a damaged or edited file) would
    // show "Level 0" or index before the catalogue, so it reads as 0. The stored value is left for the
    // next write to replace.
    private int ReadCount(string key)
    {
        int v = Engine.Settings.GetInt(key);
        if (v >= 0)
        {
            return v;
        }

        Engine.Log.Warning($"stored \"{key}\" is {v}, below 0; it reads as 0");
        return 0;
    }
}

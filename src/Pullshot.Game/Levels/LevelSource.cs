using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Pullshot.Game.Flow;
using Pullshot.Game.Look;
using Pullshot.Game.Scenes;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Services;
using Pullshot.Platform.Storage;

namespace Pullshot.Game.Levels;

/// <summary>
/// Where a run takes its levels from and where their progress is kept: the shipped catalogue or a
/// folder of level files (<c>--levels DIR</c>), all of it or one level (<c>--level N</c>). A folder's
/// progress lives in a settings file of its own in the data folder, so trying a folder never moves
/// the player's main progress; one level is played on settings held in memory, copied from the
/// catalogue's, so nothing stored changes at all.
/// </summary>
public sealed class LevelSource
{
    /// <summary>The folder of level files, or null for the shipped levels.</summary>
    public string? Folder { get; init; }

    /// <summary>The one catalogue level to play, counted from 1, or null for the whole catalogue.</summary>
    public int? Level { get; init; }

    /// <summary>The whole shipped catalogue on the main progress: the game as a player runs it.</summary>
    public bool IsShipped => Folder is null && Level is null;

    /// <summary>Where a run starts: one level opens straight on the gameplay scene (no splash and loading screen), as the verifier plays it.</summary>
    public string StartScene => Level is null ? GameInfo.SplashScene : GameInfo.GameplayScene;

    /// <summary>The catalogue's level files, in catalogue order (their names sort in it).</summary>
    public IReadOnlyList<string> Catalogue() => Folder is null ? LevelFiles.Shipped() : LevelFiles.InFolder(Folder);

    /// <summary>What the gameplay scene is built from: the catalogue, or the one level asked for.</summary>
    public IReadOnlyList<string> SceneFiles()
    {
        IReadOnlyList<string> all = Catalogue();
        return Level is int n && n >= 1 && n <= all.Count ? [all[n - 1]] : all;
    }

    /// <summary>Why this source cannot be played (no folder, no level files, no such level), or null.</summary>
    public string? Problem()
    {
        if (Folder is not null && !Directory.Exists(Folder))
        {
            return $"--levels '{Folder}' is not a folder";
        }

        IReadOnlyList<string> all = Catalogue();
        if (all.Count == 0)
        {
            return Folder is null ? "no shipped level files were found" : $"--levels '{Folder}' holds no level files (*.json)";
        }

        if (Level is int n && (n < 1 || n > all.Count))
        {
            return string.Create(CultureInfo.InvariantCulture, $"--level {n} is not a level of this catalogue: it has levels 1 to {all.Count}");
        }

        return null;
    }

    /// <summary>
    /// Builds the scene's levels the way the gameplay scene does, in a scratch engine, and returns the
    /// first problem (naming the file and the field), or null when every file can be played.
    /// </summary>
    public string? CheckFiles()
    {
        using var scratch = new HeadlessHost(new EngineOptions { CaptureLog = false });
        string? first = null;
        scratch.Engine.Log.Written += (level, text) =>
        {
            if (level == LogLevel.Error)
            {
                first ??= text;
            }
        };
        scratch.Engine.Settings = StoredSettings.InMemory();
        GameplayScene.Register(scratch.Engine, new GameplaySceneOptions { LevelFiles = SceneFiles() });
        scratch.Engine.Scenes.LoadNow(GameInfo.GameplayScene);
        return first;
    }

    /// <summary>The settings file of this catalogue in <paramref name="dataDir"/>: the main one for the shipped levels.</summary>
    public string SettingsFile(string dataDir)
    {
        if (Folder is null)
        {
            return DataFolder.SettingsFile(dataDir);
        }

        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Folder));
        string hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..10];
        var name = new StringBuilder();
        foreach (char c in Path.GetFileName(full))
        {
            if (name.Length < 32 && (char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            {
                name.Append(c);
            }
        }

        return Path.Combine(dataDir, $"settings-levels-{name}-{hash}.json");
    }

    /// <summary>The stored settings a run of this source plays on.</summary>
    public StoredSettings OpenSettings(string dataDir, Log? log)
    {
        // One level alone only reads the catalogue's settings, and leaves even a file it cannot use as
        // it is (a catalogue run, their one writer, sets such a file aside).
        if (Level is int n)
        {
            using StoredSettings catalogue = StoredSettings.Open(SettingsFile(dataDir), log, readOnly: true);
            return OneLevelSettings(catalogue, n);
        }

        return StoredSettings.OpenExclusive(SettingsFile(dataDir), log);
    }

    /// <summary>
    /// For one level alone: every load of the scene shows "Level N" again. The next-level step replays
    /// level N, and the count it advances in memory would otherwise show N + 1 on level N's course.
    /// </summary>
    public void KeepLevelNumber(Engine engine)
    {
        if (Level is not int n)
        {
            return;
        }

        engine.Scenes.SceneActivated += _ =>
        {
            if (engine.Settings.GetInt(GameKeys.LevelUiKey) != n - 1)
            {
                engine.Settings.SetInt(GameKeys.LevelUiKey, n - 1);
            }
        };
    }

    /// <summary>
    /// Settings in memory for playing catalogue level <paramref name="number"/> alone: the tutorial,
    /// first-play and marble keys of <paramref name="catalogue"/>, the HUD counting the level as the
    /// catalogue does, no play order and no position, so the stored ones are never read or moved.
    /// </summary>
    public static StoredSettings OneLevelSettings(StoredSettings catalogue, int number)
    {
        StoredSettings one = StoredSettings.InMemory();
        foreach (string key in (ReadOnlySpan<string>)[GameKeys.TutorialKey, GameKeys.PlayedOnceKey, GameKeys.UnlockedMarbleKey])
        {
            if (catalogue.HasKey(key))
            {
                one.SetInt(key, catalogue.GetInt(key));
            }
        }

        one.SetInt(GameKeys.LevelUiKey, number - 1);
        return one;
    }
}

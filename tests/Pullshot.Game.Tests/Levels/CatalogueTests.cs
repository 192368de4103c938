using System.Text.Json;
using Pullshot.Game.Course;
using Pullshot.Game.Levels;
using Pullshot.Game.Presentation;
using Pullshot.Game.Tests.Support;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Tests.Levels;

/// <summary>What the shipped catalogue as a whole promises a player.</summary>
public sealed class CatalogueTests
{
    [Fact]
    public void Every_kind_of_piece_is_used_by_some_shipped_level()
    {
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (string file in LevelFiles.Shipped())
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file));
            Collect(doc.RootElement.GetProperty("pieces"), used);
        }

        // Missing types are gathered before the assert, so one failure names them all.
        var missing = new List<string>();
        foreach (string type in CoursePieces.Standard().Types)
        {
            if (!used.Contains(type))
            {
                missing.Add(type);
            }
        }

        Assert.True(missing.Count == 0, "no shipped level uses: " + string.Join(", ", missing));
    }

    [Fact]
    public void Every_shipped_level_has_a_named_jar_a_camera_switch_and_a_final_view_down_the_course()
    {
        foreach (string file in LevelFiles.Shipped())
        {
            string name = Path.GetFileName(file);
            using (JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file)))
            {
                Assert.True(doc.RootElement.TryGetProperty("name", out JsonElement title) && title.GetString()!.Length > 0, $"{name} has no name");
            }

            using GameplayFixture game = GameplayFixture.WithLevels(file).Start();
            Scene scene = game.Engine.ActiveScene!;
            Assert.NotNull(scene.FindComponent<Goal>());
            Assert.True(scene.FindComponent<SetCamera>() is { Speed: > 0f }, $"{name} has no camera switch");

            // The camera stays at the final view for the rest of the level: later shots are aimed from
            // it, so it must look down the course, and down onto it (how steeply, the force bands'
            // widths decide: see ShotViewTests).
            SceneObject view = game.Current.camWinPosition;
            Assert.True(view.Forward.Z > 0.4f && view.Forward.Y < -0.15f, $"{name}: the final view looks along {view.Forward}");
        }
    }

    /// <summary>
    /// Adds a piece's own type and then, when it has a nested pieces array, the types inside it at
    /// any depth. A type used only within another piece therefore counts as used.
    /// </summary>
    private static void Collect(JsonElement pieces, HashSet<string> used)
    {
        foreach (JsonElement p in pieces.EnumerateArray())
        {
            used.Add(p.GetProperty("type").GetString()!);
            if (p.TryGetProperty("pieces", out JsonElement inner))
            {
                Collect(inner, used);
            }
        }
    }
}

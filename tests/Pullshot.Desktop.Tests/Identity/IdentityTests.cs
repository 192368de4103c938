/*
 * Checks how the game presents itself to a desktop: its Linux menu entry, its version text and its
 * generated icons. The menu entry is read from the source tree, which RepoFile finds, while the
 * icons are made in memory and checked by pixel or as XML.
 */
using Pullshot.Desktop.Identity;

namespace Pullshot.Desktop.Tests.Identity;

/// <summary>What desktops see of the game: its window class against the menu entry, its version, its icon.</summary>
public sealed class IdentityTests
{
    /// <summary>
    /// Climbs from the test binaries' folder to the first parent holding the solution file, so the
    /// build output may sit at any depth below it.
    /// </summary>
    private static string RepoFile(string relative)
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Pullshot.slnx")))
            {
                return Path.Combine(d.FullName, relative);
            }
        }

        throw new FileNotFoundException("the repository root was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_menu_entry_names_the_window_class_the_icon_and_the_program()
    {
        string[] lines = File.ReadAllLines(RepoFile(Path.Combine("packaging", "linux", "pullshot.desktop")));
        // Whole lines are compared, so a longer value on the line would fail.
        Assert.Contains("StartupWMClass=" + GameVersion.WindowClass, lines);
        Assert.Contains("Icon=pullshot", lines);
        Assert.Contains("Exec=pullshot", lines);
        Assert.StartsWith(GameVersion.WindowClass + " ", GameVersion.WindowTitle, StringComparison.Ordinal);
        Assert.Matches(@"^\d+\.\d+\.\d+", GameVersion.Text);
        // A text such as "1.2.3+abc" passes the pattern above and is caught here.
        Assert.DoesNotContain('+', GameVersion.Text);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(512)]
    public void The_icon_is_a_round_marble_on_a_clear_ground(int size)
    {
        byte[] rgba = GameIcon.Pixels(size);
        Assert.Equal(size * size * 4, rgba.Length);
        // Four bytes a pixel, row by row, alpha last: at size 16, pixel (8, 8) has its alpha at (8
        // * 16 + 8) * 4 + 3 = 547.
        byte Alpha(int x, int y) => rgba[((y * size) + x) * 4 + 3];
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(size - 1, size - 1));
        Assert.Equal(255, Alpha(size / 2, size / 2));
        int i = ((size / 2 * size) + size / 2) * 4;
        Assert.True(rgba[i] + rgba[i + 1] + rgba[i + 2] > 120, "the marble's middle is lit, not black");
    }

    [Fact]
    public void The_scalable_icon_is_well_formed()
    {
        var doc = System.Xml.Linq.XDocument.Parse(GameIcon.Svg());
        Assert.Equal("svg", doc.Root!.Name.LocalName);
    }
}

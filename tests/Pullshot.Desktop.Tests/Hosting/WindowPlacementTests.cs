/*
 * Checks how a window's size and position are saved and loaded, and how a size on the command line
 * is parsed. Load and Save report trouble through their result and a warning instead of throwing,
 * so the tests put damaged, odd or unwritable things at the path and check the warning, the result
 * and what is left on disk. xUnit builds a new instance for each test case, so the constructor and
 * Dispose give each case a fresh temporary folder. The cases that need Linux devices or a FIFO
 * return early on other systems and count as passed there.
 */
using Pullshot.Desktop.Cli;
using Pullshot.Desktop.Hosting;

namespace Pullshot.Desktop.Tests.Hosting;

public sealed class WindowPlacementTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pullshot-placement-" + Guid.NewGuid().ToString("N"));

    public WindowPlacementTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// The recursive delete removes symbolic links themselves, not their targets, so the links to
    /// /dev/zero and /dev/full are cleaned up without touching the devices.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void A_saved_placement_reads_back()
    {
        // The folder "sub" does not exist yet, so Save has to create it.
        string path = Path.Combine(dir, "sub", WindowPlacement.FileName);
        var p = new WindowPlacement { Width = 600, Height = 1000, X = 40, Y = 20, Borderless = true };
        Assert.True(p.Save(path, out string? warning), warning);
        WindowPlacement? back = WindowPlacement.Load(path, out warning);
        Assert.Null(warning);
        Assert.NotNull(back);
        Assert.Equal((600, 1000, 40, 20, true), (back.Width, back.Height, back.X, back.Y, back.Borderless));
        // Nothing may remain under the temporary name once a save has succeeded.
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"width\": 5, \"height\": 5}")]
    [InlineData("null")]
    [InlineData("{\"width\": \"wide\"}")]
    public void A_broken_file_is_named_and_left_as_it_was(string content)
    {
        // The cases fail at different points: text that does not parse, numbers that parse but are
        // too small, a JSON null that yields no object, and a string where a number belongs.
        string path = Path.Combine(dir, WindowPlacement.FileName);
        File.WriteAllText(path, content);
        Assert.Null(WindowPlacement.Load(path, out string? warning));
        Assert.NotNull(warning);
        Assert.Contains(path, warning, StringComparison.Ordinal);
        // The user's file must survive a failed load, so it can still be repaired by hand.
        Assert.Equal(content, File.ReadAllText(path));
    }

    /// <summary>Bad bytes, a lone surrogate, a FIFO, a device, a folder: the default size, a warning naming the file, no hang.</summary>
    [Theory]
    [InlineData("bytes", "not UTF-8")]
    [InlineData("surrogate", "cannot be read")]
    [InlineData("fifo", "named pipe")]
    [InlineData("/dev/zero", "device")]
    [InlineData("folder", "folder")]
    public async Task A_file_that_is_no_text_of_a_size_is_named_and_the_default_size_used(string kind, string said)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        string path = Path.Combine(dir, WindowPlacement.FileName);
        switch (kind)
        {
            case "bytes":
                // The byte 0xff never occurs in UTF-8. The file is put together from bytes because
                // writing a string would encode it validly.
                File.WriteAllBytes(path, [.. "{\"width\": 600, \"height\": 1000, \"x\": \""u8, 0xff, .. "\"}"u8]);
                break;
            case "surrogate":
                File.WriteAllText(path, "{\"width\": 600, \"height\": 1000, \"\\ud800\": 1}");
                break;
            case "fifo":
                // C# has no octal literals, so the mode is parsed in base 8: "600" gives 384, read
                // and write for the owner. mkfifo returns 0 on success.
                Assert.Equal(0, Mkfifo(path, Convert.ToUInt32("600", 8)));
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            default:
                // Here the kind is itself the link's target, /dev/zero, whose data never ends.
                File.CreateSymbolicLink(path, kind);
                break;
        }

        (WindowPlacement? p, string? warning) = await Task.Run(() => (WindowPlacement.Load(path, out string? w), w)).WaitAsync(TimeSpan.FromSeconds(10));

        // Getting this far shows that Load returned. Opening a FIFO without a writer can block for
        // good, so the call runs on a pool thread and WaitAsync turns a hang into a
        // TimeoutException after ten seconds.
        Assert.Null(p);
        Assert.Contains(path, warning, StringComparison.Ordinal);
        Assert.Contains(said, warning, StringComparison.Ordinal);
    }

    /// <summary>
    /// Declared by hand to create the FIFO; the path is marshalled as UTF-8, as Linux file names
    /// are bytes.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int Mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Fact]
    public void No_file_means_the_default_size_without_a_warning()
    {
        // A missing file is the normal first start, so the null result comes without a warning,
        // unlike a broken file.
        Assert.Null(WindowPlacement.Load(Path.Combine(dir, "missing.json"), out string? warning));
        Assert.Null(warning);
    }

    [Fact]
    public void An_unwritable_place_is_reported_not_thrown()
    {
        // A plain file stands where a folder is needed, so the save fails even for a user whom
        // permissions would not stop.
        string blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "x");
        var p = new WindowPlacement { Width = 600, Height = 1000 };
        Assert.False(p.Save(Path.Combine(blocker, WindowPlacement.FileName), out string? warning));
        Assert.Contains("cannot be written", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void A_full_disk_leaves_the_old_file_and_no_temporary_file()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // Every write of the temporary file fails with "No space left on device".
        string path = Path.Combine(dir, WindowPlacement.FileName);
        File.WriteAllText(path, "{\"width\":420,\"height\":760,\"x\":10,\"y\":10}");
        // This depends on Save writing to the path plus ".tmp": with another temporary name the
        // save would succeed and the test would fail.
        File.CreateSymbolicLink(path + ".tmp", "/dev/full");
        var p = new WindowPlacement { Width = 600, Height = 1000 };

        Assert.False(p.Save(path, out string? warning));
        Assert.Contains("No space left on device", warning, StringComparison.Ordinal);
        // The listing would show a leftover link too, so it proves that the temporary entry is
        // gone and the old file still there.
        Assert.Equal([WindowPlacement.FileName], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
        // 420 is the old width; 600 would mean that the failed save had replaced the file.
        Assert.Equal(420, WindowPlacement.Load(path, out _)!.Width);
    }

    /// <summary>
    /// The separator may be x or X; a width of 100, a missing or third number, a minus sign and
    /// plain words are refused.
    /// </summary>
    [Theory]
    [InlineData("540x960", true, 540, 960)]
    [InlineData("1280X720", true, 1280, 720)]
    [InlineData("100x960", false, 0, 0)]
    [InlineData("540x", false, 0, 0)]
    [InlineData("540x960x2", false, 0, 0)]
    [InlineData("-540x960", false, 0, 0)]
    [InlineData("wide", false, 0, 0)]
    public void Window_sizes_on_the_command_line(string text, bool ok, int w, int h)
    {
        Assert.Equal(ok, AppCommand.TryParseSize(text, out (int Width, int Height) size));
        // A refused text must also leave the size at (0, 0), not half filled in, as "540x" could.
        Assert.Equal((w, h), size);
    }
}

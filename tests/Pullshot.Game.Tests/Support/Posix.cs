using System.Runtime.InteropServices;

namespace Pullshot.Game.Tests.Support;

/// <summary>Makes the special files the tests put where the game expects its own.</summary>
internal static class Posix
{
    public static int MakeFifo(string path) => Mkfifo(path, Convert.ToUInt32("600", 8));

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int Mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}

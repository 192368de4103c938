namespace Pullshot.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        _ = args;
        Console.WriteLine("Pullshot");
        return 0;
    }
}

namespace Duskwend.Desktop;

internal static class Program
{
    private static int Main()
    {
        Console.WriteLine("Duskwend");
        return 0;
    }
}

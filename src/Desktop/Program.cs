namespace Vordex.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Vordex: the game window is not built yet.");
        return 0;
    }
}

namespace Vordex.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Vordex.Server: the local game server is not built yet.");
        return 1;
    }
}

namespace TBL;

/// <summary>Where the table code logs; bound to the engine log.</summary>
public static class TableLog
{
    public static void Info(string message) => Console.WriteLine(message);
    public static void Warning(string message) => Console.Error.WriteLine(message);
    public static void Error(string message) => Console.Error.WriteLine(message);
}

namespace TBL;

/// <summary>Where the table code logs: the engine log.</summary>
public static class TableLog
{
    public static void Info(string message) => GameEngine.Log.Info(message);
    public static void Warning(string message) => GameEngine.Log.Warning(message);
    public static void Error(string message) => GameEngine.Log.Error(message);
}

namespace Libs.Utils;

/// <summary>The one place the foundation library writes its log lines through: the engine log.</summary>
internal static class LibLog
{
    public static void Info(string message) => GameEngine.Log.Info(message);
    public static void Warning(string message) => GameEngine.Log.Warning(message);
    public static void Error(string message) => GameEngine.Log.Error(message);
}

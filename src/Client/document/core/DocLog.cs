using Libs.Utils;

namespace Libs.Data;

/// <summary>Where the document writes its error lines; the game server points it at its own log.</summary>
public static class DocLog
{
    public static Action<string> Error { get; set; } = LibLog.Error;
}

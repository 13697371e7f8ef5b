namespace GameEngine;

/// <summary>Checks resource paths, which are built from data and preferences: forward slashes only, relative,
/// no ".." or "." segments, no empty segments, no NUL, no drive or scheme colon.</summary>
public static class ResourcePath
{
    public static bool IsSafe(string? path) => Problem(path) is null;

    /// <summary>Why a path is refused, or null when it is fine.</summary>
    public static string? Problem(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "empty path";
        if (path.Contains('\0')) return "NUL in path";
        if (path.Contains('\\')) return "backslash in path";
        if (path.Contains(':')) return "colon in path";
        if (path[0] == '/') return "rooted path";
        if (Path.IsPathRooted(path)) return "rooted path";
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0) return "empty segment";
            if (segment is ".." or ".") return "relative segment";
        }
        return null;
    }

    /// <summary>Throws for a refused path (used where paths come from code, such as registrations).</summary>
    public static string Require(string path)
    {
        var problem = Problem(path);
        if (problem is not null) throw new ArgumentException($"Resource path refused ({problem}): {path}", nameof(path));
        return path;
    }
}

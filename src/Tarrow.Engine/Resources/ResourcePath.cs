namespace Tarrow.Engine;

/// <summary>
/// The rules for resource paths: "Prefix/" + id, where the prefix and the id each use only ASCII
/// letters, digits, '_' and '-'. Nothing else gets through, so a path read from a data file
/// cannot name a file outside the content and cache folders ("../x", "a/b", "/etc", "C:\x").
/// </summary>
public static class ResourcePath
{
    /// <summary>True when <paramref name="id"/> is one or more of [A-Za-z0-9_-].</summary>
    public static bool IsValidId(string? id)
    {
        if (string.IsNullOrEmpty(id)) return false;
        foreach (char c in id)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-') return false;
        return true;
    }

    /// <summary>True when <paramref name="prefix"/> is a valid id followed by '/', such as "Music/".</summary>
    public static bool IsValidPrefix(string? prefix) =>
        prefix is { Length: > 1 } && prefix[^1] == '/' && IsValidId(prefix[..^1]);

    /// <summary>
    /// Splits "Music/Song_1" into "Music/" and "Song_1"; false with a reason naming the fault when
    /// the path breaks the rules.
    /// </summary>
    public static bool TrySplit(string? path, out string prefix, out string id, out string error)
    {
        prefix = id = "";
        error = Check(path);
        if (error.Length > 0) return false;
        int slash = path!.IndexOf('/');
        prefix = path[..(slash + 1)];
        id = path[(slash + 1)..];
        return true;
    }

    private static string Check(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "the path is empty";
        if (path.Contains('\\')) return "backslashes are not allowed";
        if (path[0] == '/' || Path.IsPathRooted(path) || path.Contains(':')) return "absolute paths are not allowed";
        int slash = path.IndexOf('/');
        if (slash < 0) return "it has no prefix such as \"Music/\"";
        string prefix = path[..slash], id = path[(slash + 1)..];
        if (!IsValidId(prefix)) return $"the prefix \"{prefix}\" may use only letters, digits, '_' and '-'";
        if (id.Length == 0) return "the id is empty";
        if (!IsValidId(id)) return $"the id \"{id}\" may use only letters, digits, '_' and '-'";
        return "";
    }
}

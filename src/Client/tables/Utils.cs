namespace TBL;

/// <summary>Removes the text layers of table, version and seed files (see TableCodec) and helps the sheet records.</summary>
public static partial class Utils
{
    /// <summary>The list form of a vector column: element(0) .. element(length - 1), in order.</summary>
    public static List<T> ToList<T>(int length, Func<int, T> element)
    {
        var list = new List<T>(length);
        for (var i = 0; i < length; i++) list.Add(element(i));
        return list;
    }
}

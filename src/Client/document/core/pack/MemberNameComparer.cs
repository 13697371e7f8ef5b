namespace Libs.Data;

/// <summary>
/// The order in which an object's members are packed. Compares ignoring ASCII case first, with "_" before
/// digits before letters and a name that is the beginning of another first; only names equal ignoring case
/// are told apart by case, lower case first at the first position where they differ. Written out by hand
/// because the runtime's collations differ between ICU and invariant globalization.
/// </summary>
public sealed class MemberNameComparer : IComparer<string>
{
    public static readonly MemberNameComparer Instance = new();

    private MemberNameComparer() { }

    public int Compare(string? x, string? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x is null) return -1;
        if (y is null) return 1;

        int common = Math.Min(x.Length, y.Length);
        for (int i = 0; i < common; i++)
        {
            int order = CompareFolded(x[i], y[i]);
            if (order != 0) return order;
        }
        if (x.Length != y.Length) return x.Length - y.Length;

        for (int i = 0; i < x.Length; i++)
        {
            if (x[i] == y[i]) continue;
            bool xLower = char.IsAsciiLetterLower(x[i]);
            bool yLower = char.IsAsciiLetterLower(y[i]);
            if (xLower != yLower) return xLower ? -1 : 1;
            return x[i].CompareTo(y[i]);
        }
        return 0;
    }

    private static int CompareFolded(char a, char b)
    {
        int rankA = Rank(a), rankB = Rank(b);
        if (rankA != rankB) return rankA - rankB;
        return Fold(a).CompareTo(Fold(b));
    }

    private static int Rank(char c) => c switch
    {
        '_' => 0,
        _ when char.IsAsciiDigit(c) => 1,
        _ when char.IsAsciiLetter(c) => 2,
        _ => 3,
    };

    private static char Fold(char c) => char.IsAsciiLetterUpper(c) ? (char)(c + ('a' - 'A')) : c;
}

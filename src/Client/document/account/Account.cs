namespace Data;

/// <summary>The player account: the generated schema (Account.g.cs) on a change-tracked document root.</summary>
public partial class Account
{
    internal override Libs.Data.DocBase ChildAt(ReadOnlySpan<char> segment) =>
        Table.Find(segment)?.Node(this) ?? throw new KeyNotFoundException($"{GetName()}. NotExistedField:{segment}");
}

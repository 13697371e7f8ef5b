namespace Data;

/// <summary>The player account: the generated schema (Account.g.cs) on a change-tracked document root.</summary>
public partial class Account
{
}

namespace TBL.Lang;

/// <summary>The language table set of one language: one index per language sheet.</summary>
public sealed partial class Reader : TBL.SheetSet
{
    private void Built() { }
}

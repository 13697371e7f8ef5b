/// <summary>The loaded table sets of <see cref="TBL.Manager"/>.</summary>
public static class Sheet
{
    public static global::TBL.Reader? TBL => global::TBL.Manager.Inst.Reader;
    public static global::TBL.Lang.Reader? Langs => global::TBL.Manager.Inst.Langs;
}

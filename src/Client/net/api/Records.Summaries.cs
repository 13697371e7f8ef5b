/*
 * Holds the account summaries and the ranking entries built on them, as plain packable data
 * without logic.
 */
using Libs.Data;

namespace Net.Api
{
    /// <summary>The account summary the server answers as JSON for a platform player id.</summary>
    [PackObject]
    public class AuthSummary
    {
        public int AccountLv { get; set; }

        public string? UserName { get; set; }

        public Data.Account._C.CAccountEmblem? Emblem { get; set; }
    }


    /// <summary>
    /// TopRanker derives from this class, so a member added here also becomes part of each ranking
    /// entry. The inherited UID is what fulfils IRankBase.UID there.
    /// </summary>
    [PackObject]
    public class AccountSummary
    {
        public long UID { get; set; }

        public string? UserName { get; set; }

        public int AccountLv { get; set; }

        public long AccountExp { get; set; }

        public long Bp { get; set; }

        public Data.Account._C.CAccountEmblem? Emblem { get; set; }
    }

    /// <summary>One ranking entry.</summary>
    [PackObject]
    public class TopRanker : AccountSummary, IRankBase
    {
        public int Ranking { get; set; }

        public int Points { get; set; }

        public long Date { get; set; }
    }

    /// <summary>
    /// The formatter names both the list class and its element type, so changing the element means
    /// changing the attribute too.
    /// </summary>
    [PackFormatter(typeof(ListOfFormatter<TopList, TopRanker>))]
    public class TopList : List<TopRanker>
    {
    }
}

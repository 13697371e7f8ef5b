using Libs.Data;

namespace Net.Api
{
    /// <summary>One reward: an asset or reward kind, the hero or flag index where that applies, and a count.</summary>
    [PackObject]
    public class Reward
    {
        /// <summary>An <see cref="ASSETS"/> or <see cref="REWARD_TYPE"/> value.</summary>
        public int Type { get; set; }

        /// <summary>The hero or flag index of a hero or flag reward, else 0.</summary>
        public int Value { get; set; }

        public int Count { get; set; }

        public string? Option { get; set; }
    }

    /// <summary>A granted reward as an acknowledgement reports it.</summary>
    [PackObject]
    public class RewardGain : Reward
    {
        public string? AddedGid { get; set; }
    }

    [PackFormatter(typeof(ListOfFormatter<Rewards, Reward>))]
    public class Rewards : List<Reward>
    {
    }

    [PackFormatter(typeof(ListOfFormatter<RewardGains, RewardGain>))]
    public class RewardGains : List<RewardGain>
    {
    }

    /// <summary>One server mail.</summary>
    [PackObject]
    public class Inbox
    {
        public string? GID { get; set; }

        public INBOX_TYPE Type { get; set; }

        public int Lang { get; set; }

        public string? Title { get; set; }

        public string? Body { get; set; }

        public INBOX_STATE State { get; set; }

        public long SendDate { get; set; }

        public string? Sender { get; set; }

        public Rewards? Rewards { get; set; }
    }

    [PackFormatter(typeof(ListOfFormatter<InboxList, Inbox>))]
    public class InboxList : List<Inbox>
    {
    }

    /// <summary>The device as sent with login and reconnect.</summary>
    [PackObject]
    public class Device
    {
        public string? ID { get; set; }

        public string? OS { get; set; }

        public string? Model { get; set; }

        public string? BundleID { get; set; }
    }

    /// <summary>The geolocation answer as sent with login and reconnect; the member names are the service's own.</summary>
    [PackObject]
    public class Location
    {
        public string? ip { get; set; }

        public string? city { get; set; }

        public string? region { get; set; }

        public string? country { get; set; }

        public string? timezone { get; set; }
    }

    /// <summary>The login session.</summary>
    [PackObject]
    public class Session
    {
        public string? Key { get; set; }

        public long UID { get; set; }

        public DateTime TTL { get; set; }
    }

    /// <summary>A block notice of the login and reconnect acknowledgements.</summary>
    [PackObject]
    public class Block
    {
        public long Begin { get; set; }

        public long End { get; set; }

        public int Code { get; set; }

        public string? Reason { get; set; }
    }

    /// <summary>Server environment carried by login, reconnect and heartbeat acknowledgements.</summary>
    [PackObject]
    public class GlobalEnv
    {
        /// <summary>The current notice version.</summary>
        public string? Notice { get; set; }
    }

    /// <summary>A linked sign-in identity.</summary>
    [PackObject]
    public class AuthInfo
    {
        public AUTH_TYPE Type { get; set; }

        public string? Key { get; set; }

        public string? Name { get; set; }
    }

    [PackObject]
    public class SubscriptionItem
    {
        public string? Key { get; set; }

        public string? ByPass { get; set; }

        public long LastTime { get; set; }
    }

    public interface IRankBase
    {
        long UID { get; set; }

        int Ranking { get; set; }

        int Points { get; set; }
    }
}

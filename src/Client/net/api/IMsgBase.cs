using Libs.Data;

namespace Net.Api
{
    /// <summary>What every request and acknowledgement shares: the three frame-header values.</summary>
    public interface IMsgBase
    {
        MsgID MsgID { get; }
        byte MsgType { get; }
        long TID { get; set; }
    }

    /// <summary>Marks a request.</summary>
    public interface IReqBase
    {
    }

    /// <summary>What every acknowledgement carries besides the header.</summary>
    public interface IAckBase
    {
        bool IsSuccess { get; }
        RESULT Result { get; set; }
        long ServerTime { get; set; }
        DocLogs? ApiLogs { get; set; }
    }
}

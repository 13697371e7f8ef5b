using Libs.Data;
using Newtonsoft.Json;

namespace Net.Api
{
    /// <summary>
    /// Base of every acknowledgement. A failure the client makes up itself is a new object of the
    /// expected class with only <see cref="Result"/> set.
    /// </summary>
    public abstract class AckBase : IAckBase, IMsgBase
    {
        protected AckBase()
        {
            MsgType = 2;
        }

        [PackIgnore, JsonIgnore]
        public virtual bool IsSuccess => Result == RESULT.OK;

        public virtual RESULT Result { get; set; } = RESULT.OK;

        public virtual long ServerTime { get; set; }

        public virtual DocLogs? ApiLogs { get; set; }

        [PackIgnore, JsonIgnore]
        public virtual byte MsgType { get; }

        [PackIgnore, JsonIgnore]
        public virtual long TID { get; set; }

        [PackIgnore, JsonIgnore]
        public abstract MsgID MsgID { get; }
    }

    /// <summary>A free-standing acknowledgement with a settable id; part of the vocabulary, nothing creates one.</summary>
    [PackObject]
    public class AckResult : IAckBase, IMsgBase
    {
        [PackIgnore, JsonIgnore]
        public bool IsSuccess => Result == RESULT.OK;

        public RESULT Result { get; set; } = RESULT.OK;

        public long ServerTime { get; set; }

        public DocLogs? ApiLogs { get; set; }

        [PackIgnore, JsonIgnore]
        public byte MsgType { get; } = 2;

        [PackIgnore, JsonIgnore]
        public long TID { get; set; }

        [PackIgnore, JsonIgnore]
        public MsgID MsgID { get; set; }
    }
}

using Libs.Data;
using Newtonsoft.Json;

namespace Net.Api
{
    /// <summary>
    /// Base of every request. The header members travel only in the frame header, never in the
    /// body or the JSON text.
    /// </summary>
    public abstract class ReqBase : IReqBase, IMsgBase
    {
        protected ReqBase()
        {
            MsgType = 1;
        }

        [PackIgnore, JsonIgnore]
        public virtual byte MsgType { get; }

        [PackIgnore, JsonIgnore]
        public virtual long TID { get; set; }

        [PackIgnore, JsonIgnore]
        public abstract MsgID MsgID { get; }
    }
}

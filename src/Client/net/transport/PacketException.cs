using Net.Api;

namespace Libs.Network
{
    /// <summary>
    /// Carries a result code as an error through the server client, the local actions, the seeded
    /// streams and the purchase flow. Without a text, the message is the code's name.
    /// </summary>
    public class PacketException : Exception
    {
        public RESULT Code { get; set; }

        public PacketException(RESULT code, string? message = null)
            : base(message ?? code.ToString())
        {
            Code = code;
        }
    }
}

using System.Collections.Concurrent;
using Libs.Network;
using Net.Api;

namespace Vordex.Server.Sockets;

/// <summary>
/// Frame codecs shared by every connection: each holds a few hundred kilobytes of buffers, so a connection
/// borrows one only while it decodes a request or frames an answer, and thousands of idle connections hold none.
/// </summary>
internal sealed class PacketPool
{
    private const int MostKept = 64;

    private readonly ConcurrentBag<Packet> _idle = new();

    public IMsgBase? Decode(byte[] buffer, int count)
    {
        var packet = Rent();
        try
        {
            return packet.Decode(buffer, count);
        }
        finally
        {
            Return(packet);
        }
    }

    /// <summary>The whole frame of <paramref name="message"/>, in an array of its own.</summary>
    public byte[] Encode(IMsgBase message)
    {
        var packet = Rent();
        try
        {
            return packet.Encode(message).ToArray();
        }
        finally
        {
            Return(packet);
        }
    }

    private Packet Rent() => _idle.TryTake(out var packet) ? packet : new Packet();

    private void Return(Packet packet)
    {
        if (_idle.Count < MostKept) _idle.Add(packet);
    }
}

using System.Buffers;

namespace Vordex.Server.Sockets;

/// <summary>
/// A connection's receive buffer: it starts small and doubles as a message needs, up to <paramref name="limit"/>
/// bytes, so a few hundred connections do not each hold the largest message's worth of memory.
/// </summary>
internal sealed class MessageBuffer(int limit) : IDisposable
{
    private const int InitialBytes = 16 * 1024;

    public byte[] Bytes { get; private set; } = ArrayPool<byte>.Shared.Rent(Math.Min(InitialBytes, limit));

    /// <summary>How many bytes a message may fill now (never more than the limit).</summary>
    public int Capacity => Math.Min(Bytes.Length, limit);

    /// <summary>Makes room beyond the first <paramref name="filled"/> bytes, keeping them; false at the limit.</summary>
    public bool Grow(int filled)
    {
        if (Capacity >= limit) return false;
        byte[] bigger = ArrayPool<byte>.Shared.Rent(Math.Min(limit, Bytes.Length * 2));
        Bytes.AsSpan(0, filled).CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(Bytes);
        Bytes = bigger;
        return true;
    }

    public void Dispose() => ArrayPool<byte>.Shared.Return(Bytes);
}

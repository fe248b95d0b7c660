/*
 * Feeds the packets stored in an OggLogicalStream to NVorbis, wrapping each in a bit reader with
 * its own position. Taking a packet moves the index on, while peeking leaves it, so the same
 * packet comes again. Inside a packet, reading is a peek plus a step forward, and running out of
 * bits marks it short instead of throwing.
 */
using NVorbis.Contracts;

namespace Tarrow.Music;

/// <summary>Hands one logical stream's packets to the Vorbis decoder, in order; the decoder reads forward only.</summary>
internal sealed class VorbisPackets(OggLogicalStream stream) : IPacketProvider
{
    private int next;

    public bool CanSeek => false;
    public int StreamSerial => stream.Serial;
    public IPacket? GetNextPacket() => next < stream.Packets.Count ? new BitPacket(stream.Packets[next++]) : null;
    /// <summary>
    /// A fresh wrapper each time, so bits read from a peeked packet don't move the one
    /// GetNextPacket returns later.
    /// </summary>
    public IPacket? PeekNextPacket() => next < stream.Packets.Count ? new BitPacket(stream.Packets[next]) : null;
    public long SeekTo(long granulePos, int preRoll, GetPacketGranuleCount getPacketGranuleCount) =>
        throw new NotSupportedException("Imported audio is decoded from start to end.");
    public long GetGranuleCount() => Math.Max(0, stream.LastGranule);

    /// <summary>A packet read bit by bit, least significant bit first, as Vorbis packs them.</summary>
    private sealed class BitPacket(OggPacket packet) : IPacket
    {
        private readonly ReadOnlyMemory<byte> data = packet.Data;
        private int bit;

        public bool IsResync => packet.AfterGap;
        public bool IsShort { get; private set; }
        public long? GranulePosition => packet.Granule;
        public bool IsEndOfStream => packet.EndOfStream;
        public int BitsRead => bit;
        public int BitsRemaining => Math.Max(0, data.Length * 8 - bit);
        public int ContainerOverheadBits => 0;

        public ulong TryPeekBits(int count, out int bitsRead)
        {
            if (count is < 0 or > 64) throw new ArgumentOutOfRangeException(nameof(count));
            var bytes = data.Span;
            int available = Math.Min(count, BitsRemaining);
            ulong value = 0;
            int got = 0, at = bit;
            // One byte per pass: from bit 5, a count of 6 takes the top 3 bits of byte 0, then the
            // low 3 of byte 1, shifted up by got = 3.
            while (got < available)
            {
                int inByte = at & 7;
                int take = Math.Min(8 - inByte, available - got);
                ulong piece = (ulong)((bytes[at >> 3] >> inByte) & ((1 << take) - 1));
                value |= piece << got;
                got += take;
                at += take;
            }
            bitsRead = got;
            return value;
        }

        public void SkipBits(int count)
        {
            if (count > BitsRemaining)
            {
                // Skipping too far stops at the end, leaving BitsRemaining at 0.
                IsShort = true;
                bit = data.Length * 8;
                return;
            }
            bit += count;
        }

        public ulong ReadBits(int count)
        {
            // On a short read the missing high bits are zero.
            ulong value = TryPeekBits(count, out int got);
            if (got < count) IsShort = true;
            bit += got;
            return value;
        }

        public void Done() { }

        public void Reset()
        {
            bit = 0;
            IsShort = false;
        }
    }
}

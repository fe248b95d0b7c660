using System.Buffers.Binary;

namespace Tarrow.Music;

/// <summary>One packet of an Ogg logical stream, with the page's granule position when it is the last packet finished there.</summary>
internal readonly record struct OggPacket(ReadOnlyMemory<byte> Data, long? Granule, bool EndOfStream, bool AfterGap);

/// <summary>The packets of one logical stream, in order.</summary>
internal sealed class OggLogicalStream(int serial)
{
    public int Serial { get; } = serial;
    public List<OggPacket> Packets { get; } = new();
    /// <summary>The last granule position a page of this stream gave: the stream's length in frames.</summary>
    public long LastGranule { get; set; } = -1;
    public bool Ended { get; set; }
}

/// <summary>
/// Splits an Ogg file into its logical streams' packets. Pages are read in file order and checked against their
/// CRC (a damaged page is skipped and the stream picks up again at the next good one); a packet is the run of
/// lacing values up to the first below 255, across pages when the next page is marked as continuing it, so a
/// packet whose length is an exact multiple of 255 ends on a zero-length lacing value even when that value is
/// alone on the next page. Streams come in the order they begin, which for a chained file (one stream after
/// another, as radio rips and joined albums are) is the order they play in. A file cut short keeps what its
/// complete pages hold.
/// </summary>
internal static class OggStreams
{
    private const int HeaderSize = 27;
    private static readonly uint[] Crc = MakeCrcTable();

    public static List<OggLogicalStream> Read(byte[] bytes)
    {
        var streams = new List<OggLogicalStream>();
        var open = new Dictionary<int, (OggLogicalStream Stream, Pending Pending)>();
        int at = 0;
        while (at + HeaderSize <= bytes.Length)
        {
            if (!bytes.AsSpan(at, 4).SequenceEqual("OggS"u8) || !TryPage(bytes, at, out int size))
            {
                int next = bytes.AsSpan(at + 1).IndexOf("OggS"u8);
                if (next < 0) break;
                at += 1 + next;
                continue;
            }
            byte flags = bytes[at + 5];
            long granule = BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(at + 6));
            int serial = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 14));
            bool continued = (flags & 1) != 0, begins = (flags & 2) != 0, ends = (flags & 4) != 0;
            if (begins || !open.ContainsKey(serial))
            {
                // A stream met without its first page (a cut or joined file) is read from here on.
                var stream = new OggLogicalStream(serial);
                streams.Add(stream);
                open[serial] = (stream, new Pending());
            }
            var (s, pending) = open[serial];
            AddPage(bytes, at, s, pending, continued, granule, ends);
            if (ends)
            {
                s.Ended = true;
                open.Remove(serial);
            }
            at += size;
        }
        return streams;
    }

    /// <summary>Where the packet being gathered starts and how long it is so far.</summary>
    private sealed class Pending
    {
        public List<(int Offset, int Length)> Pieces { get; } = new();
        public bool Gap { get; set; }
    }

    private static void AddPage(byte[] bytes, int at, OggLogicalStream stream, Pending pending, bool continued, long granule, bool ends)
    {
        int segments = bytes[at + 26];
        int body = at + HeaderSize + segments;
        int lastFinished = -1;
        bool skipping = false;
        if (continued && pending.Pieces.Count == 0) skipping = true; // its start was on a lost page, or before the cut
        if (!continued && pending.Pieces.Count > 0)
        {
            // The page that should have finished the packet is lost; the part we have cannot be decoded.
            pending.Pieces.Clear();
            pending.Gap = true;
        }
        int pieceStart = body, pieceLength = 0;
        for (int i = 0; i < segments; i++)
        {
            int lace = bytes[at + HeaderSize + i];
            pieceLength += lace;
            if (lace == 255) continue;
            if (skipping)
            {
                skipping = false;
                pending.Gap = true;
            }
            else
            {
                if (pieceLength > 0) pending.Pieces.Add((pieceStart, pieceLength));
                lastFinished = Finish(bytes, stream, pending);
            }
            pieceStart += pieceLength;
            pieceLength = 0;
        }
        if (pieceLength > 0 && !skipping) pending.Pieces.Add((pieceStart, pieceLength));
        if (lastFinished >= 0)
        {
            var p = stream.Packets[lastFinished];
            stream.Packets[lastFinished] = p with { Granule = granule >= 0 ? granule : null, EndOfStream = ends && pending.Pieces.Count == 0 };
        }
        if (granule >= 0) stream.LastGranule = granule;
    }

    /// <summary>Adds the gathered packet to the stream; returns its index, or the last packet's when it was empty.</summary>
    private static int Finish(byte[] bytes, OggLogicalStream stream, Pending pending)
    {
        ReadOnlyMemory<byte> data;
        if (pending.Pieces.Count == 0)
        {
            data = ReadOnlyMemory<byte>.Empty;
        }
        else if (pending.Pieces.Count == 1)
        {
            data = bytes.AsMemory(pending.Pieces[0].Offset, pending.Pieces[0].Length);
        }
        else
        {
            // A packet over several pages is copied together once.
            int length = 0;
            foreach (var piece in pending.Pieces) length += piece.Length;
            var joined = new byte[length];
            int w = 0;
            foreach (var (o, l) in pending.Pieces)
            {
                Array.Copy(bytes, o, joined, w, l);
                w += l;
            }
            data = joined;
        }
        pending.Pieces.Clear();
        bool gap = pending.Gap;
        pending.Gap = false;
        if (data.Length == 0) return stream.Packets.Count - 1; // a nil packet carries nothing to decode
        stream.Packets.Add(new OggPacket(data, null, false, gap));
        return stream.Packets.Count - 1;
    }

    private static bool TryPage(byte[] bytes, int at, out int size)
    {
        size = 0;
        if (bytes[at + 4] != 0) return false;
        int segments = bytes[at + 26];
        if (at + HeaderSize + segments > bytes.Length) return false;
        int body = 0;
        for (int i = 0; i < segments; i++) body += bytes[at + HeaderSize + i];
        size = HeaderSize + segments + body;
        if (at + size > bytes.Length) return false;
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 22));
        uint crc = 0;
        for (int i = 0; i < size; i++)
        {
            byte b = i is >= 22 and < 26 ? (byte)0 : bytes[at + i];
            crc = (crc << 8) ^ Crc[((crc >> 24) ^ b) & 0xFF];
        }
        return crc == stored;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            table[i] = r;
        }
        return table;
    }
}

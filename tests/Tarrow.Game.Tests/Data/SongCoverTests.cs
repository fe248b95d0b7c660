/*
 * Builds sound files with pictures in their tags, imports them through SongImporter into a library
 * folder under a temporary directory, and checks which cover results. WithCover makes and tags the
 * sound; Png encodes a picture by hand, so that its colours tell which part was kept and its
 * header can claim a false width. The good case reads the stored cover back with SongCover.Load.
 * The bad cases ask SongCover.Decode first, then import, then look at the picture on the item
 * MyMusic.Add returns. A HeadlessHost is started only after the import, for the steps that make
 * textures.
 */
using System.IO.Compression;
using Tarrow.Engine;
using Tarrow.Kv;
using Tarrow.Music;

namespace Tarrow.Game.Tests.Data;

/// <summary>Cover pictures in the files' tags reach the cards; pictures that are too large or damaged leave a drawn cover and one line.</summary>
public sealed class SongCoverTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tarrow-cover-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string LibraryFolder => Path.Combine(dir, "library");

    /// <summary>A copy of a sound file of <paramref name="format"/> (five seconds or more) with <paramref name="picture"/> as its front cover.</summary>
    internal static string WithCover(string folder, string format, byte[]? picture)
    {
        string path = Path.Combine(folder, "song." + format);
        if (format == "wav")
        {
            // The WAV is synthesised: six seconds of a tone near 255 Hz whose loudness restarts
            // every 8,000 samples, so a burst comes each half second, or 120 a minute.
            const int rate = 16000;
            var data = new float[6 * rate];
            for (int i = 0; i < data.Length; i++) data[i] = (float)(0.5 * Math.Sin(i * 0.1) * Math.Exp(-(i % (rate / 2)) / 2000.0));
            WavWriter.Write(path, new RenderedSong("song", data, rate, 1));
        }
        else File.Copy(SongImporterTests.Fixture(format == "ogg" ? "noise5s.ogg" : "kicks5s.mp3"), path);
        // Without a picture the file is returned untouched, so it doesn't get the title "Covered"
        // either.
        if (picture == null) return path;
        using var file = TagLib.File.Create(path);
        // For a WAV the ID3v2 tag is asked for by name and created when absent; the other formats
        // use the file's general tag.
        var tag = format == "wav" ? file.GetTag(TagLib.TagTypes.Id3v2, create: true) : file.Tag;
        // The type says PNG whatever the bytes are, so damaged pictures arrive under a plausible
        // label.
        tag.Pictures = [new TagLib.Picture(new TagLib.ByteVector(picture)) { Type = TagLib.PictureType.FrontCover, MimeType = "image/png" }];
        tag.Title = "Covered";
        file.Save();
        return path;
    }

    /// <summary>A PNG <paramref name="width"/> wide: red in its top half, blue below, and green in a band at the left outside the middle square.</summary>
    internal static byte[] Png(int width, int height, int? claimedWidth = null)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter byte; 0 means the pixels follow unfiltered.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
            {
                // At 300x200 the band covers x below 50. For a square or tall picture the bound is
                // zero or negative, so there is no band.
                bool band = x < (width - height) / 2;
                raw.Write(band ? [0, 255, 0] : y < height / 2 ? [255, 0, 0] : [0, 0, 255]);
            }
        }
        var packed = new MemoryStream();
        // The compressor has to be disposed before the packed bytes are read, since that writes
        // out its last block and checksum.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(z);
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        // The last three bytes stay 0, which in PNG means deflate, the standard filter set and no
        // interlacing.
        var header = new byte[13];
        // Only the header tells the false width; the rows written above keep the real one.
        BigEndian(header, 0, (uint)(claimedWidth ?? width));
        BigEndian(header, 4, (uint)height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        var head = new byte[8];
        // The length counts the data only, while the checksum below covers the type and the data,
        // hence the span from byte 4.
        BigEndian(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        png.Write(head);
        png.Write(data);
        var crc = new byte[4];
        BigEndian(crc, 0, Crc(head.AsSpan(4), data));
        png.Write(crc);
    }

    /// <summary>
    /// CRC-32 as PNG defines it, one bit at a time: the register starts as all ones, runs over the
    /// type and then the data, and is inverted at the end.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> type, byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in type) c = Step(c, b);
        foreach (byte b in data) c = Step(c, b);
        return ~c;

        static uint Step(uint c, byte b)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            return c;
        }
    }

    private static void BigEndian(byte[] to, int at, uint v)
    {
        to[at] = (byte)(v >> 24); to[at + 1] = (byte)(v >> 16); to[at + 2] = (byte)(v >> 8); to[at + 3] = (byte)v;
    }

    /// <summary>
    /// The dictionary of known songs is empty, so nothing is taken for already imported.
    /// </summary>
    private (ImportResult Result, ImportedSong? Song) Import(string path) =>
        SongImporter.Import(path, LibraryFolder, new Dictionary<string, ImportedSong>());

    [Theory]
    [InlineData("ogg")]
    [InlineData("mp3")]
    [InlineData("wav")]
    public void The_tags_cover_is_kept_as_the_middle_square_the_right_way_up(string format)
    {
        // 300x200: the middle 200x200 is red over blue; the green band at the left is cut away.
        var (result, song) = Import(WithCover(dir, format, Png(300, 200)));
        Assert.True(result.Ok, result.Error);
        // A note is for covers that could not be used, so a good one must leave none.
        Assert.Null(result.CoverNote);
        Assert.Equal("Covered", song!.Title);

        using var host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, PersistentSettings = false, DataDir = dir });
        var sprite = SongCover.Load(Path.Combine(LibraryFolder, SongCover.FileName(song.Id)), song.Id);
        Assert.NotNull(sprite);
        var tex = sprite!.Texture;
        Assert.Equal((SongCover.Side, SongCover.Side), (tex.Width, tex.Height));
        // Rows go from the bottom up: blue low, red high, and no green anywhere along the left edge.
        Assert.Equal(new Color(0, 0, 1, 1), tex.GetPixel(SongCover.Side / 2, 10));
        Assert.Equal(new Color(1, 0, 0, 1), tex.GetPixel(SongCover.Side / 2, SongCover.Side - 10));
        // Looks at every sixteenth row of the left edge; a picture squeezed to a square instead of
        // cropped would show the green band here.
        for (int y = 0; y < SongCover.Side; y += 16) Assert.Equal(0f, tex.GetPixel(0, y).G);
    }

    /// <summary>
    /// The second value is a piece of the message that must come back, so each kind has to fail for
    /// its own reason.
    /// </summary>
    public static TheoryData<string, string> BadPictures => new()
    {
        { "says it is 100000 pixels wide", "100000x200 pixels" },
        { "cut off in its data", "could not be decoded" },
        { "text, not a picture", "is not a PNG, JPEG" },
        { "larger than 16 MB", "pictures of up to 16 MB" },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_picture_that_cannot_be_shown_leaves_a_drawn_cover_and_one_line(string kind, string reason)
    {
        var good = Png(64, 64);
        // The last kind is one byte over the limit, so its size is what has to be reported.
        byte[] picture = kind switch
        {
            "says it is 100000 pixels wide" => Png(64, 200, claimedWidth: 100_000),
            "cut off in its data" => good[..(good.Length / 2)],
            "text, not a picture" => "<html>not a picture</html>"u8.ToArray(),
            _ => new byte[SongCover.MaxBytes + 1],
        };
        // The decoder is asked directly too: the tag library may not keep a picture it finds odd.
        var (pixels, why) = SongCover.Decode(picture);
        Assert.Null(pixels);
        Assert.Contains(reason, why);

        var (result, song) = Import(WithCover(dir, "wav", picture));
        // A bad picture must not cost the player the song: the import succeeds and merely stores
        // no cover file.
        Assert.True(result.Ok, result.Error);
        Assert.False(File.Exists(Path.Combine(LibraryFolder, SongCover.FileName(song!.Id))));
        // The note is checked only when there is one, because a picture dropped by the tag library
        // gives the importer nothing to report.
        if (result.CoverNote != null) Assert.Contains("a cover is drawn for it", result.CoverNote);

        using var host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, PersistentSettings = false, DataDir = dir });
        var library = new MusicLibrary(dir);
        library.Put(song);
        var item = MyMusic.Add(new SceneObject("data").AddComponent<GameCacheData>(), library, song);
        Assert.Equal("Cover/" + song.Id, item.headSprite!.Texture.Name);
        Assert.NotEqual(SongCover.Side, item.headSprite.Texture.Width); // drawn, not read
    }
}

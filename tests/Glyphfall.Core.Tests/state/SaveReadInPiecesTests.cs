using System.Text;
using System.Text.RegularExpressions;
using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.State;
using Quillmoth;

namespace Glyphfall.Tests.State;

/// <summary>
/// The save is read from a stream in pieces, never as one array of its bytes, and reads exactly as
/// the whole bytes decoded at once would: a byte-order mark, characters split between pieces,
/// bytes that are not UTF-8.
/// </summary>
public sealed class SaveReadInPiecesTests
{
    private const string SavePath = "/data/save.json";

    public static TheoryData<string, int> Texts => new()
    {
        { "{\"game_manager\":{\"num_coins\":7,\"etc_languages\":\"\"{\"en\":\"{\\\"completed_levels\\\":[1,2]}\"}\"\",\"extra_letters\":0}}", 1 },
        { "\uFEFF{\"a\":\"é😀ß\",\"b\":[\"日本語\"]}", 1 },
        { "\uFEFF{\"a\":\"é😀ß\",\"b\":[\"日本語\"]}", 2 },
        { "\uFEFF{\"a\":\"é😀ß\",\"b\":[\"日本語\"]}", 3 },
        { "{\"a\":\"😀😀😀😀😀😀😀😀\"}", 5 },
        { "{\"a\":\"\uFEFF at the start of a value stays\"}", 1 },
        { "{}", 1 << 16 },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_save_read_in_pieces_reads_as_its_whole_text(string text, int piece)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var files = new PieceFiles(bytes, piece);
        var log = new Log();

        var read = new SaveFile(SavePath, log, new FixedClock(), files).Read();

        var expected = JSON.ParseDocument(Encoding.UTF8.GetString(bytes.AsSpan(text.StartsWith('\uFEFF') ? 3 : 0)));
        Assert.NotNull(read);
        Assert.Equal(Keyless(expected), Keyless(read));
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData(new byte[] { 0x7B, 0x22, 0x61, 0x22, 0x3A, 0x22, 0xFF, 0x22, 0x7D }, 1)] // a byte no UTF-8 holds
    [InlineData(new byte[] { 0x7B, 0x22, 0x61, 0x22, 0x3A, 0x22, 0xED, 0xA0, 0x80, 0x22, 0x7D }, 2)] // an encoded surrogate
    [InlineData(new byte[] { 0x7B, 0x22, 0x61, 0x22, 0x3A, 0x22, 0xC3, 0x22, 0x7D }, 4)] // a sequence cut short
    [InlineData(new byte[] { 0x7B, 0x7D, 0xF0, 0x9F, 0x98 }, 1)] // cut short at the very end
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0xEF, 0xBB }, 3)] // half a second mark
    public void A_save_that_is_not_UTF8_in_any_piece_is_moved_aside_as_such(byte[] bytes, int piece)
    {
        var files = new PieceFiles(bytes, piece);
        var log = new Log();

        var read = new SaveFile(SavePath, log, new FixedClock(), files).Read();

        Assert.Null(read);
        Assert.True(files.MovedAside);
        Assert.Contains(log.Entries, e => e.Message.Contains("is unusable: it is not UTF-8 text", StringComparison.Ordinal));
    }

    [Fact]
    public void Random_bytes_decode_in_random_pieces_exactly_as_at_once()
    {
        // Mostly UTF-8 of mixed widths, with now and then a stray byte or a cut sequence.
        string[] pieces = ["a", "\"", "é", "ß", "日", "😀", "\uFEFF", "\\", "{"];
        var random = new Random(20270104);
        for (var round = 0; round < 3000; round++)
        {
            var bytes = new List<byte>();
            if (random.Next(4) == 0)
            {
                bytes.AddRange(Encoding.UTF8.Preamble);
            }

            for (var i = random.Next(0, 40); i > 0; i--)
            {
                var encoded = Encoding.UTF8.GetBytes(pieces[random.Next(pieces.Length)]);
                bytes.AddRange(random.Next(60) == 0 ? encoded[..^1] : encoded);
                if (random.Next(200) == 0)
                {
                    bytes.Add((byte)random.Next(0x80, 0x100));
                }
            }

            var all = bytes.ToArray();
            var wholeOk = Utf8Text.TryDecode(all, out string whole);
            using var stream = new PieceStream(all, random.Next(1, 9));
            var piecesOk = Utf8Text.TryDecode(stream, 0, out var buffer, out var length);

            Assert.Equal(wholeOk, piecesOk);
            if (wholeOk)
            {
                Assert.Equal(whole, new string(buffer, 0, length));
            }
        }
    }

    // The lenient reader names a value found without a key afresh at every read.
    private static string Keyless(JSONNode node) =>
        Regex.Replace(node.ToString(), "\"[0-9a-f]{8}(-[0-9a-f]{4}){3}-[0-9a-f]{12}\"", "\"?\"");

    private sealed class FixedClock : IWallClock
    {
        public double UtcNowMilliseconds => 1_767_225_600_000;
    }

    /// <summary>One file, given out only as a stream of short reads: reading it whole fails the test.</summary>
    private sealed class PieceFiles(byte[] bytes, int piece) : IDataFiles
    {
        public bool MovedAside { get; private set; }

        public bool Exists(string path) => path == SavePath && !MovedAside;

        public byte[]? ReadAll(string path) => throw new InvalidOperationException("the save was read as one array of its bytes");

        public Stream? OpenRead(string path) => Exists(path) ? new PieceStream(bytes, piece) : null;

        public int ReadStart(string path, Span<byte> buffer) => throw new InvalidOperationException("not expected");

        public void Replace(string path, ReadOnlySpan<byte> bytes, string? backupPath = null) => throw new InvalidOperationException("not expected");

        public string MoveAside(string path, string target)
        {
            MovedAside = true;
            return target;
        }

        public string CopyAside(string path, string target) => target;

        public void TryDelete(string path)
        {
        }
    }

    /// <summary>A seekable stream that hands out at most <c>piece</c> bytes a read, as a slow disk may.</summary>
    private sealed class PieceStream(byte[] bytes, int piece) : MemoryStream(bytes, writable: false)
    {
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, piece));

        public override int Read(Span<byte> buffer) => base.Read(buffer[..Math.Min(buffer.Length, piece)]);
    }
}

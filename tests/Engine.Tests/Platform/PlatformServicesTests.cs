/*
 * Checks the engine's platform services (links, system language, quitting, clipboard, screenshots
 * and the PNG reader) without touching the real machine. Each test talks to the static
 * Engine.Platform, while the installed FakePlatform supplies the answers and records what reached
 * it. Some tests then swap one service for a throwing one, to show that the failure ends as a
 * false or empty answer plus a log line. Screenshots pass through two steps, a request and a later
 * ProcessPending, and the saved files are read back with Png.Decode. Since that state is static,
 * Dispose resets it after each case.
 */
using System.Globalization;
using System.IO.Compression;
using Engine.PlatformServices;

namespace Engine.Tests.Platform;

/// <summary>
/// Engine.Platform, Screenshots and the log are shared by the whole process, so these tests must
/// not run in parallel with others that use them; xUnit runs the classes of one collection one
/// after another.
/// </summary>
[Collection("Sequential")]
public sealed class PlatformServicesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the three fields below start fresh each
    /// time, in the order they are written.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly FakePlatform _fake = FakePlatform.Install();
    private readonly TempDir _dir = new();

    /// <summary>
    /// The static services are reset while the log capture is still open, and the temporary folder
    /// goes last, once nothing refers to it.
    /// </summary>
    public void Dispose()
    {
        Engine.Platform.ResetForTests();
        Screenshots.ResetForTests();
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Blanks around an address are tolerated, but a blank or line break inside it is not, and a
    /// scheme without a target ("mailto:") is refused like an unknown scheme.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/feedback?u=%E7%8E%A9%E5%AE%B6", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:support@example.com?subject=hi", true)]
    [InlineData("  https://example.com/  ", true)]
    [InlineData("market://details?id=com.example.game", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com/x", false)]
    [InlineData("example.com", false)]
    [InlineData("/relative/path", false)]
    [InlineData("", false)]
    [InlineData("https://exa mple.com", false)]
    [InlineData("https://example.com/\nrm -rf", false)]
    [InlineData("mailto:", false)]
    public void Only_http_https_and_mailto_addresses_are_opened(string url, bool opens)
    {
        Assert.Equal(opens, Engine.Platform.OpenUrl(url));
        Assert.Equal(opens ? 1 : 0, _fake.OpenedUrls.Count);
        // The warning and the opening exclude each other: a refused address must leave a trace, an
        // opened one must not log a refusal.
        Assert.Equal(!opens, _log.Has(LogLevel.Warning, "refused"));
        // Inputs of 8 characters or fewer skip this check, among them "mailto:" with its 7.
        if (!opens && url.Length > 8)
            Assert.DoesNotContain(_log.Lines, l => l.Message.Contains(url.Trim())); // addresses may carry ids
    }

    /// <summary>
    /// Fails by exception rather than by answering false; the test looks for this message in the
    /// error log.
    /// </summary>
    private sealed class ThrowingOpener : IUrlOpener
    {
        public bool Open(Uri url) => throw new InvalidOperationException("no browser");
    }

    [Fact]
    public void A_system_that_cannot_open_the_address_answers_false_and_the_game_goes_on()
    {
        // Failure comes in two forms, an opener that answers false and one that throws. Both must
        // reach the caller as a plain false, and the exception must survive as an error line.
        _fake.UrlOpenSucceeds = false;
        Assert.False(Engine.Platform.OpenUrl("https://example.com"));
        Engine.Platform.UrlOpener = new ThrowingOpener();
        Assert.False(Engine.Platform.OpenUrl("https://example.com"));
        Assert.True(_log.Has(LogLevel.Error, "no browser"));
    }

    /// <summary>
    /// For Chinese the script or region decides: CN, SG and Hans give simplified, TW, HK, MO and
    /// Hant give traditional, and a bare "zh" counts as simplified. For the other languages listed
    /// the region makes no difference.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-SG", "ChineseSimplified")]
    [InlineData("zh-Hans", "ChineseSimplified")]
    [InlineData("zh", "ChineseSimplified")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("zh-HK", "ChineseTraditional")]
    [InlineData("zh-MO", "ChineseTraditional")]
    [InlineData("zh-Hant", "ChineseTraditional")]
    [InlineData("zh-Hant-HK", "ChineseTraditional")]
    [InlineData("en-US", "English")]
    [InlineData("en-GB", "English")]
    [InlineData("ja-JP", "Japanese")]
    [InlineData("ko-KR", "Korean")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("nb-NO", "Norwegian")]
    [InlineData("sw-KE", "Swahili")]
    [InlineData("", "Unknown")]
    public void The_system_language_is_named_as_the_engine_names_it(string culture, string expected)
    {
        // The culture is set on the fake, so the result does not depend on the language of the
        // machine running the tests.
        _fake.UICulture = CultureInfo.GetCultureInfo(culture);
        Assert.Equal(expected, Engine.Platform.SystemLanguage);
    }

    [Fact]
    public void Quit_is_a_request_the_host_reads_and_is_announced_once()
    {
        var app = new AppLifetime();
        Engine.Platform.App = app;
        int heard = 0;
        app.QuitRequested += () => heard++;
        Assert.False(app.IsQuitRequested);
        // The second call must change nothing: the flag stays set and the event is not raised
        // again, so a handler that saves or cleans up runs once.
        Engine.Platform.Quit();
        Engine.Platform.Quit();
        Assert.True(app.IsQuitRequested);
        Assert.Equal(1, heard);
    }

    /// <summary>
    /// Throws on reading and on writing, so both directions of the clipboard wrapper are exercised.
    /// </summary>
    private sealed class BrokenClipboard : IClipboard
    {
        public string GetText() => throw new IOException("gone");
        public void SetText(string text) => throw new IOException("gone");
    }

    [Fact]
    public void Clipboard_copies_exact_text_and_a_broken_one_is_contained()
    {
        Assert.True(Engine.Platform.CopyToClipboard("第一行\n第二行"));
        Assert.Equal("第一行\n第二行", Engine.Platform.ClipboardText);
        // A machine without a system clipboard keeps the text in the game and says the copy did not reach it.
        _fake.ReachedSystem = false;
        // False here reports that the system was not reached, not that the text was lost; the next
        // line still reads it back.
        Assert.False(Engine.Platform.CopyToClipboard("only here"));
        Assert.Equal("only here", Engine.Platform.ClipboardText);
        Engine.Platform.Clipboard = new BrokenClipboard();
        Assert.False(Engine.Platform.CopyToClipboard("x"));
        Assert.Equal("", Engine.Platform.ClipboardText);
        // The count is exact: one failed write and one failed read make two, which leaves no room
        // for an error from the copy that stayed in the game.
        Assert.Equal(2, _log.Count(LogLevel.Error));
    }

    /// <summary>
    /// Builds a picture whose channels vary by position, so swapped rows, columns or channels show
    /// up in a comparison. In a 5 wide picture pixel (1, 1) starts at byte (1 * 5 + 1) * 4 = 24 and
    /// holds 40, 60, 0, 254. Up to 7 columns and 5 rows the red and green values fit a byte without
    /// wrapping.
    /// </summary>
    private static FrameImage Checker(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                px[i] = (byte)(x * 40); px[i + 1] = (byte)(y * 60); px[i + 2] = (byte)((x + y) % 2 * 255); px[i + 3] = (byte)(255 - x);
            }
        return new FrameImage(w, h, px);
    }

    [Fact]
    public void A_requested_screenshot_is_written_after_drawing_with_the_frame_pixels()
    {
        _fake.Frame = Checker(5, 3);
        // Nothing here creates the "shots" folder, so the save has to do it.
        var path = Path.Combine(_dir.Path, "shots", "share.png");
        // Stays null until the callback runs, which tells "not called yet" apart from "called with
        // false".
        bool? result = null;
        Screenshots.Request(path, ok => result = ok);
        Assert.False(File.Exists(path)); // nothing before the host's after-draw step

        Screenshots.ProcessPending();

        Assert.True(result);
        var back = Png.Decode(File.ReadAllBytes(path));
        Assert.Equal(5, back.Width);
        Assert.Equal(3, back.Height);
        Assert.Equal(_fake.Frame.Rgba, back.Rgba);
        Assert.Equal(0, Screenshots.PendingCount);
    }

    [Fact]
    public void Without_a_capture_or_a_frame_no_file_is_written_and_it_is_logged()
    {
        var path = Path.Combine(_dir.Path, "none.png");
        Assert.False(Engine.Platform.SaveScreenshot(path)); // fake without a frame
        Engine.Platform.FrameCapture = null;
        Assert.False(Engine.Platform.SaveScreenshot(path));
        Assert.False(File.Exists(path));
        // One warning for each failed attempt: the missing frame and the missing capture.
        Assert.Equal(2, _log.Count(LogLevel.Warning));
    }

    // Rows filtered here with each PNG filter, the way other encoders write them, must decode to the same pixels.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Png_reader_undoes_every_row_filter(int filter)
    {
        // Several rows and columns are needed, because the first row and the first pixel of a row
        // have no neighbours to predict from.
        var img = Checker(7, 4);
        var bytes = HandMadePng(img, filter);
        Assert.Equal(img.Rgba, Png.Decode(bytes).Rgba);
    }

    /// <summary>
    /// Encodes the picture with one chosen filter on every row: each row becomes a filter byte plus
    /// the differences from a prediction, the rows are compressed together, and the result is
    /// wrapped in PNG chunks.
    /// </summary>
    private static byte[] HandMadePng(FrameImage img, int filter)
    {
        int stride = img.Width * 4;
        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, since that writes out its last
        // bytes; the true argument keeps raw open afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, true))
        {
            for (int y = 0; y < img.Height; y++)
            {
                z.WriteByte((byte)filter);
                for (int i = 0; i < stride; i++)
                {
                    int x = img.Rgba[y * stride + i];
                    // The neighbours a (left), b (above) and c (above left) are the same channel
                    // one pixel away, hence the step of 4 bytes. Outside the picture they count as
                    // 0.
                    int a = i >= 4 ? img.Rgba[y * stride + i - 4] : 0;
                    int b = y > 0 ? img.Rgba[(y - 1) * stride + i] : 0;
                    int c = i >= 4 && y > 0 ? img.Rgba[(y - 1) * stride + i - 4] : 0;
                    int pred = filter switch
                    {
                        0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                        _ => PaethOf(a, b, c),
                    };
                    // The difference wraps modulo 256, and the reader's addition wraps back. With
                    // filter 1, blue at (2, 0) is 0 and its left neighbour 255, so 1 is stored and
                    // 255 + 1 gives 0 again.
                    z.WriteByte((byte)(x - pred));
                }
            }
        }
        // Reuse the writer's framing by swapping our data into its IDAT chunk.
        var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        void Chunk(string type, byte[] body)
        {
            // The big-endian length counts the body alone, not the type or the checksum.
            var len = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
            ms.Write(len); ms.Write(System.Text.Encoding.ASCII.GetBytes(type)); ms.Write(body); ms.Write(new byte[4]); // reader ignores the CRC
        }
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, img.Width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), img.Height);
        // Eight bits per channel and colour type 6, which is RGBA, matching the 4 byte stride; the
        // other header bytes stay 0.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk("IHDR", ihdr);
        Chunk("IDAT", raw.ToArray());
        Chunk("IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// The Paeth predictor picks the neighbour closest to a + b - c. For a = 10, b = 20, c = 15 the
    /// estimate is 15, the distances are 5, 5 and 0, and c wins. Ties go to a, then b; a reader
    /// with another order would decode wrong pixels.
    /// </summary>
    private static int PaethOf(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

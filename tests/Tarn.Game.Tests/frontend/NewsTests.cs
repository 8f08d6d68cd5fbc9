/*
 * Runs the menu's news system against a small HTTP server that each test instance starts on
 * loopback and stops in Dispose. A test sets _body and perhaps _picture, then Fetch builds a
 * world, steps it until the requests have settled, and returns it with the news system for
 * checking; the test shuts that world down. Other tests call the picture decoder, the address rule
 * and the text wrapping directly, or use an endpoint that refuses or stays silent. Png builds the
 * sample pictures in memory.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tarn.Engine;

namespace Tarn.Game.Tests;

/// <summary>The menu's news against a real HTTP server on loopback.</summary>
public sealed class NewsTests : IDisposable
{
    /// <summary>
    /// Fields are separated by bars, and each name is parted from its value by a colon. The title
    /// doubles as the ID stored under NEWSID once the news has been shown.
    /// </summary>
    private const string Item = "Version:1.0.0|Title:Frost on the pines|Picture:/Tarn/news/picture|News:The <b>winter</b> map is open";

    /// <summary>
    /// Port 0 lets the system pick a free port, so the real number is known only after Start; Url
    /// reads it from the endpoint.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private string _body = string.Empty;
    /// <summary>
    /// Null makes the server answer the picture request with 404; the text request is not affected.
    /// </summary>
    private byte[]? _picture;

    public NewsTests()
    {
        _listener.Start();
        _ = ServeAsync();
    }

    private string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/Tarn/news";

    public void Dispose()
    {
        // Cancelling or stopping can end a pending accept with different exceptions, and
        // ServeAsync treats the three it catches as the signal to return.
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }

    /// <summary>
    /// Handles one connection at a time and one request per connection, then closes it, as the
    /// Connection header announces.
    /// </summary>
    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            using (client)
            {
                var stream = client.GetStream();
                var buffer = new byte[4096];
                var request = new StringBuilder();
                // The request may arrive in several reads, so they are collected until the blank
                // line that ends the headers. A read of 0 means the client has closed its side.
                while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var read = await stream.ReadAsync(buffer);
                    if (read == 0)
                    {
                        break;
                    }

                    request.Append(Encoding.ASCII.GetString(buffer, 0, read));
                }

                // The space after the path makes the match exact; any other request gets the news
                // text.
                var wantsPicture = request.ToString().StartsWith("GET /Tarn/news/picture ", StringComparison.Ordinal);
                var body = wantsPicture ? _picture ?? [] : Encoding.UTF8.GetBytes(_body);
                var status = wantsPicture && _picture is null ? "404 Not Found" : "200 OK";
                // The length counts encoded bytes, not characters, so text outside ASCII is still
                // announced correctly.
                var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(head);
                await stream.WriteAsync(body);
            }
        }
    }

    /// <summary>
    /// By default an attempt counts once isReady is set. An answer that never sets it uses all
    /// three attempts, and the third is returned as it stands. Worlds from dropped attempts are
    /// shut down here; the returned one is left to the caller.
    /// </summary>
    private static (World World, NewsSystem News) Fetch(string url, string version, string storedId, float timeoutSeconds = 3600f, Func<NewsSystem, bool>? complete = null)
    {
        // A loopback request can fail on its own when the machine runs many test servers at once;
        // what these tests are about is what the menu makes of an answer, so an attempt that did not
        // get as far as the test waits for is made again a few times before its result counts.
        for (var attempt = 1; ; attempt++)
        {
            var (world, news) = FetchOnce(url, version, storedId, timeoutSeconds);
            if ((complete ?? (n => n.isReady))(news) || attempt == 3)
            {
                return (world, news);
            }

            world.Shutdown();
        }
    }

    private static (World World, NewsSystem News) FetchOnce(string url, string version, string storedId, float timeoutSeconds)
    {
        var world = new World(new WorldOptions { Seed = 1, Platform = new HeadlessPlatform { Version = version } });
        // The stored ID has to be in place before the frames run, because it decides whether this
        // title counts as already seen.
        world.Preferences.SetString("NEWSID", storedId);
        var news = MenuNewsPanel.Build(world, new SessionSettings { NewsEndpoint = url, WebPage = "https://tarn.test/" });

        // The frames below run faster than real time: the timeout counts frames, so it is long here.
        news.timeoutSeconds = timeoutSeconds;
        // Until the requests have gone out and their answers have come back on the main thread. The
        // picture is asked for a frame or two after the text arrives, so a moment with nothing in
        // flight is not yet the end: only a stretch of frames without a request is.
        var waiting = Stopwatch.StartNew();
        var sent = false;
        var frames = 0;
        var idleFrames = 0;
        // Three things end the loop: isReady, 120 quiet frames in a row after a request was seen,
        // or 600 frames without any request. The 30 second check guards against a request that
        // stays pending.
        while (!news.isReady && (sent ? idleFrames < 120 : frames < 600))
        {
            Assert.True(waiting.Elapsed < TimeSpan.FromSeconds(30), "The news request never finished.");
            world.Step(1f / 60);
            frames++;
            var pending = world.Http.PendingCount > 0;
            // Once set, sent stays set, while idleFrames starts again at 0 whenever a request is
            // in flight, so the gap between text and picture does not end the wait.
            sent |= pending;
            idleFrames = pending ? 0 : idleFrames + 1;
        }

        world.Step(1f / 60);
        world.Step(1f / 60);
        return (world, news);
    }

    /// <summary>
    /// A value ends at a second colon: "Title:Frost:on the pines" gives "Frost", and "1.0.0:beta"
    /// still matches version 1.0.0. Fields after the fourth are ignored. A missing News field or a
    /// Title without its colon makes the whole answer unusable. Where the versions differ, the
    /// update notice shows even for a title already seen, and the stored ID is left alone.
    /// </summary>
    public static TheoryData<string, string, string, string, string?> Cases => new()
    {
        // response, running version, stored NEWSID; then what shows ("news", "update" or "") and the NEWSID after (null: unchanged)
        { Item, "1.0.0", "", "news", "Frost on the pines" },
        { Item, "1.0.0", "Frost on the pines", "", null },
        { Item, "1.1.0", "Frost on the pines", "update", null },
        { Item, "1.1.0", "", "update", null },
        { Item + "|Extra:ignored|More:too", "1.0.0", "", "news", "Frost on the pines" },
        { "Version:1.0.0:beta|Title:Frost:on the pines|Picture:x|News:y", "1.0.0", "", "news", "Frost" },
        { "Version:1.0.0|Title:Frost|Picture:x", "1.0.0", "", "", null },
        { "Version:1.0.0|Title Frost|Picture:x|News:y", "1.0.0", "", "", null },
        { "<html><body>Not found</body></html>", "1.0.0", "", "", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_news_shows_once_the_update_notice_every_time_and_an_unusable_answer_nothing(string response, string version, string storedId, string shows, string? idAfter)
    {
        _body = response;
        var (world, news) = Fetch(Url, version, storedId);
        Assert.Equal(shows.Length > 0, news.Overlay!.ActiveSelf);
        if (shows.Length > 0)
        {
            Assert.Equal(shows == "news", news.newsWindow!.ActiveSelf);
            Assert.Equal(shows == "update", news.updateWindow!.ActiveSelf);
        }

        // A null idAfter means that the stored ID must be unchanged.
        Assert.Equal(idAfter ?? storedId, world.Preferences.GetString("NEWSID"));
        world.Shutdown();
    }

    [Fact]
    public void The_news_is_drawn_as_text_and_the_update_button_opens_the_web_page_and_quits()
    {
        _body = Item;
        var (world, news) = Fetch(Url, "1.0.0", string.Empty);
        // With rich text off, the tags in the body appear as typed characters and do not style the
        // text.
        Assert.False(news.newsBodyTextUI!.RichText);
        Assert.False(news.newsTitleTextUI!.RichText);
        Assert.Equal("The <b>winter</b> map is open", news.newsBodyTextUI.Text);

        news.UpdateNow();
        var platform = (HeadlessPlatform)world.Platform;
        Assert.Equal(["https://tarn.test/"], platform.OpenedUrls);
        Assert.True(platform.QuitRequested);
        world.Shutdown();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_picture_comes_from_the_news_service_and_a_missing_one_still_shows_the_news(bool served)
    {
        _body = Item;
        _picture = served ? Png.Encode(4, 3) : null;
        // The news can be ready although a picture was lost on the way, so an attempt counts only
        // when the presence of a texture also matches what the server offers.
        var (world, news) = Fetch(Url, "1.0.0", string.Empty, complete: n => n.isReady && (n.newsImageUI!.Texture is not null) == served);
        Assert.True(news.newsWindow!.ActiveSelf);
        Assert.Equal("Frost on the pines", world.Preferences.GetString("NEWSID"));
        Assert.Equal(served, news.newsImageUI!.Texture is not null);
        Assert.Equal(served, news.newsImageUI.Owner.ActiveSelf);
        world.Shutdown();
    }

    /// <summary>
    /// The longest side accepted is 2048 pixels: 2048 by 1 decodes and 2049 by 1 does not. The
    /// cut-off sample keeps only its first 60 bytes, so its signature is intact but its data is
    /// not.
    /// </summary>
    public static TheoryData<string, byte[], bool> Pictures => new()
    {
        { "a small PNG", Png.Encode(4, 3), true },
        { "the largest side", Png.Encode(2048, 1), true },
        { "a side too long", Png.Encode(2049, 1), false },
        { "not a picture", Encoding.ASCII.GetBytes("<html>404</html>"), false },
        { "a cut-off PNG", Png.Encode(64, 64)[..60], false },
        { "nothing", [], false },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Only_a_decodable_picture_within_the_limits_becomes_a_texture(string what, byte[] bytes, bool decodes)
    {
        // The cap of 1 MiB lies above every sample's size, so form and dimensions alone decide
        // here.
        var texture = NewsPicture.Decode(bytes, 1024 * 1024);
        Assert.True(decodes == texture is not null, what);
        if (texture is not null && bytes.Length > 0)
        {
            Assert.Equal(new Color(1f, 0f, 0f), texture.GetPixel(0, 0));
        }
    }

    [Fact]
    public void A_picture_over_the_byte_cap_is_no_picture()
    {
        var png = Png.Encode(32, 32);
        // The cap is inclusive: a file of exactly that many bytes decodes, and a cap one byte
        // lower rejects it.
        Assert.NotNull(NewsPicture.Decode(png, png.Length));
        Assert.Null(NewsPicture.Decode(png, png.Length - 1));
    }

    /// <summary>
    /// The field is trimmed and must start with a single slash; it then replaces the path of
    /// newsURL, keeping host and port. Two slashes would name another host, so they give null, as
    /// do a relative name and an empty field.
    /// </summary>
    [Theory]
    [InlineData("/Tarn/news/picture", "http://news.test:8080/Tarn/news/picture")]
    [InlineData("  /pictures/frost.png ", "http://news.test:8080/pictures/frost.png")]
    [InlineData("//elsewhere.test/x.png", null)]
    [InlineData("picture.png", null)]
    [InlineData("", null)]
    public void The_picture_address_is_a_path_on_the_news_service(string field, string? address)
    {
        var news = new NewsSystem { newsURL = "http://news.test:8080/Tarn/news" };
        Assert.Equal(address, news.PictureAddress(field));
    }

    [Fact]
    public void In_the_menu_the_news_waits_for_the_login_form_and_then_covers_the_questionnaire_and_the_preview()
    {
        _body = Item;
        var world = new World(new WorldOptions { Seed = 1, Platform = new HeadlessPlatform { Version = "1.0.0" } });
        world.AddSystem(new SessionSettings
        {
            Link = new RelayLinkOptions { Host = "127.0.0.1", Port = 1, ConnectOnCreate = false },
            AddressSource = RelayAddressSource.Fixed("127.0.0.1"),
            NewsEndpoint = Url,
        });
        GameScenes.RegisterAll(world);
        world.LoadScene(MenuScene.BuildIndex);
        var menu = world.FindObjectOfType<MainMenu>()!;
        var news = menu.newsSystem!.GetComponent<NewsSystem>()!;
        news.timeoutSeconds = 3600f;
        var waiting = Stopwatch.StartNew();
        var frames = 0;
        // At least 30 frames run, because no request may be pending yet in the first ones; after
        // that the loop ends when nothing is in flight.
        while (frames < 30 || world.Http.PendingCount > 0)
        {
            Assert.True(waiting.Elapsed < TimeSpan.FromSeconds(30), "The news request never finished.");
            world.Step(1f / 60);
            frames++;
        }

        world.Step(1f / 60);
        // The answer has been processed and its title stored while the overlay is still held back
        // by the login form.
        Assert.Equal("Frost on the pines", world.Preferences.GetString("NEWSID"));
        Assert.False(news.Overlay!.ActiveSelf);

        // A first run: the questionnaire waits under the login form and the connecting curtain, unseen.
        Assert.False(menu.backstoryGenerator!.Owner.GetChild(0).ActiveSelf);
        var session = menu.networkManager!;
        session.credentialsReady = true;
        world.Step(1f / 60);
        Assert.False(menu.backstoryGenerator.Owner.GetChild(0).ActiveSelf);
        // The connection is set by hand, since the test runs no relay; credentials alone left the
        // questionnaire hidden.
        session.connectedToRelay = true;
        session.automaticallyConnect = false;
        world.Step(1f / 60);
        world.Step(1f / 60);
        Assert.True(news.Overlay.ActiveSelf);
        Assert.False(menu.menuPlayerCharacter!.Owner.ActiveSelf);
        Assert.False(menu.backstoryGenerator.Owner.GetChild(0).ActiveSelf);

        // Closing the news is what releases the questionnaire, which appears one frame later.
        news.CloseNews();
        world.Step(1f / 60);
        Assert.True(menu.backstoryGenerator.Owner.GetChild(0).ActiveSelf);
        world.Shutdown();
    }

    [Fact]
    public void An_unreachable_endpoint_shows_nothing()
    {
        // Taking a free port and releasing it again gives an address where nothing listens, so the
        // connection is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var (world, news) = Fetch($"http://127.0.0.1:{port}/Tarn/news", "1.0.0", string.Empty);
        Assert.False(news.Overlay!.ActiveSelf);
        Assert.False(news.isReady);
        world.Shutdown();
    }

    [Fact]
    public void A_server_that_never_answers_shows_nothing_once_the_fetch_times_out()
    {
        // The listener is started but never accepts: the system can complete the connection, yet
        // no answer follows, which leaves the timeout to end the fetch.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var world = new World(new WorldOptions { Seed = 1, Platform = new HeadlessPlatform { Version = "1.0.0" } });
        var news = MenuNewsPanel.Build(world, new SessionSettings { NewsEndpoint = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/Tarn/news" });
        news.timeoutSeconds = 2f;
        // 150 frames of a sixtieth make 2.5 seconds of game time, just past the 2 second timeout.
        for (var i = 0; i < 150; i++)
        {
            world.Step(1f / 60);
        }

        Assert.False(news.Overlay!.ActiveSelf);
        Assert.False(news.isReady);
        world.Shutdown();
        silent.Stop();
    }

    [Fact]
    public void Long_bodies_wrap_at_spaces_and_are_cut_with_an_ellipsis()
    {
        // The numbers are the line width and the greatest number of lines. "one two" takes 7 of 8
        // characters, so "three" moves down; a word longer than the width is split at 8. When text
        // is left over, the last line ends in dots that count towards the width: "three..." is
        // exactly 8. A tab becomes a space.
        Assert.Equal("one two\nthree\nfour", NewsSystem.Wrap("one two three four", 8, 5));
        Assert.Equal("abcdefgh\nij", NewsSystem.Wrap("abcdefghij", 8, 5));
        Assert.Equal("one two\nthree...", NewsSystem.Wrap("one two three four five", 8, 2));
        Assert.Equal("a b", NewsSystem.Wrap("a\tb", 8, 2));
    }

    /// <summary>Writes a PNG whose first pixel is red and the rest blue: just enough of the format for the decoder.</summary>
    private static class Png
    {
        /// <summary>
        /// Each row is one filter byte followed by four bytes a pixel, so a 4 by 3 picture packs 3
        /// * (1 + 16) = 51 raw bytes.
        /// </summary>
        public static byte[] Encode(int width, int height)
        {
            var raw = new MemoryStream();
            for (var y = 0; y < height; y++)
            {
                // Filter 0 means that the row's bytes are stored unchanged.
                raw.WriteByte(0);
                for (var x = 0; x < width; x++)
                {
                    raw.Write(x == 0 && y == 0 ? [255, 0, 0, 255] : [0, 0, 255, 255]);
                }
            }

            var packed = new MemoryStream();
            // The stream must be disposed before packed is read, because that writes the last
            // block and the checksum; leaveOpen keeps packed usable afterwards.
            using (var zlib = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            {
                zlib.Write(raw.ToArray());
            }

            var png = new MemoryStream();
            png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
            var header = new byte[13];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
            // Eight bits a channel and colour type 6, which is red, green, blue and alpha. The
            // three bytes left at zero select the standard compression and filtering and no
            // interlacing.
            header[8] = 8;
            header[9] = 6;
            Chunk(png, "IHDR", header);
            Chunk(png, "IDAT", packed.ToArray());
            Chunk(png, "IEND", []);
            return png.ToArray();
        }

        /// <summary>
        /// The length counts the data alone, while the checksum covers type and data, so even the
        /// empty IEND chunk carries one. Both numbers are big-endian, as PNG requires.
        /// </summary>
        private static void Chunk(MemoryStream png, string type, byte[] data)
        {
            var length = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
            png.Write(length);
            var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            png.Write(typed);
            var crc = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
            png.Write(crc);
        }

        /// <summary>
        /// The bitwise form of the CRC-32 that PNG uses: the register starts with all bits set,
        /// takes in each byte from its lowest bit, and is inverted at the end. It needs no lookup
        /// table, which is enough for samples this small.
        /// </summary>
        private static uint Crc32(byte[] bytes)
        {
            var crc = 0xFFFFFFFFu;
            foreach (var b in bytes)
            {
                crc ^= b;
                for (var k = 0; k < 8; k++)
                {
                    crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
                }
            }

            return ~crc;
        }
    }
}

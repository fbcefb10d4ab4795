using System.Net;
using System.Net.Sockets;
using System.Text;
using Quillfort.Testing;
using StbImageSharp;

namespace Quillfort.Client.Tests;

/// <summary>The real client's download-failure tip in a window on a virtual display: its text stays on its board.</summary>
[Collection(TestCollections.WholeProcess)]
public class TipLayoutTests
{
    const string Release = "cdn/quillfort/releases/desktop/stable/";

    [Fact]
    public void The_download_failure_tip_keeps_its_long_address_inside_the_board()
    {
        using var dir = new TempDir();
        using var server = new FailingBundleServer();
        var shot = dir.File("shot.png");
        // The screenshot is of the tip's frames once it is up (its content is logged as it is made), not of whatever
        // a fixed run time reached.
        RunClient(dir, shot, "--quit-after", "60", "--screenshot-at", "下载失败", "--screenshot-delay", "0.2", $"--CloudManifestBaseUrl={server.BaseUrl}");
        Assert.True(server.BundleRequests > 0, "the client never asked for the bundle");

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // The board is the tip's one area of #1F2B40.
        var board = Bounds(image, p => Near(p, 0x1F, 0x2B, 0x40));
        Assert.True(board.Width > 200 && board.Height > 150, $"no tip board on the screen (found {board})");
        var inside = 0;
        var outside = new List<(int X, int Y)>();
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                if (!IsText(Pixel(image, x, y)))
                    continue;
                if (x >= board.X - 2 && x < board.Right + 2 && y >= board.Y - 2 && y < board.Bottom + 2)
                    inside++;
                else
                    outside.Add((x, y));
            }
        }
        Assert.True(inside > 1500, $"only {inside} text pixels on the board");
        Assert.True(outside.Count == 0, $"{outside.Count} text pixels outside the board {board}, the first at {outside.FirstOrDefault()}");

        // Around the board (its accent strip above the board's colour) there is only the shade: the download panel
        // behind the tip does not peek out at its edges.
        board = System.Drawing.Rectangle.FromLTRB(board.Left, board.Top - 6, board.Right, board.Bottom);
        var ring = new List<Rgb>();
        for (var y = board.Y - 12; y < board.Bottom + 12; y++)
        {
            for (var x = board.X - 12; x < board.Right + 12; x++)
            {
                var near = x >= board.X - 1 && x < board.Right + 1 && y >= board.Y - 1 && y < board.Bottom + 1;
                if (!near && x >= 0 && y >= 0 && x < image.Width && y < image.Height)
                    ring.Add(Pixel(image, x, y));
            }
        }
        var first = ring[0];
        var odd = ring.Count(p => !Near(p, first.R, first.G, first.B));
        Assert.True(odd == 0, $"{odd} pixels around the board {board} differ from the shade {first}: something behind the tip shows at its edge");
    }

    [Fact]
    public void Chinese_and_Latin_text_of_one_size_are_drawn_to_one_em()
    {
        using var dir = new TempDir();
        var shot = dir.File("shot.png");
        RunClient(dir, shot, "--scene", "GlyphSizes", "--frames", "5");

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // The labels' tops sit at 50 and 300 window pixels, both 80 px text: "HHHHH" above, five closed ideographs below.
        var latin = Bounds(image, 0, 40, 540, 200, p => p.R > 128);
        var chinese = Bounds(image, 0, 290, 540, 200, p => p.R > 128);
        // At 80 px, capitals of 0.73 em are about 58 px high and ideographs of 0.9 em about 72 px,
        // a ratio near 1.23. If a label is missing its height is 0, and the resulting 0, infinity
        // or NaN falls outside the range.
        var ratio = (double)chinese.Height / latin.Height;
        // A capital H is 0.73 em in the Latin face; the ideographs fill about 0.9 em of theirs.
        Assert.True(ratio is > 1.15 and < 1.35, $"ideographs {chinese.Height} px high against capitals {latin.Height} px: {ratio:F2}");
    }

    /// <summary>
    /// Glyphs were rasterised once at 48 px and scaled to every size, so 80 px capitals had edges two or three
    /// pixels soft; rasterised at the size they are drawn at, an edge is at most one pixel of blend.
    /// </summary>
    [Fact]
    public void Large_text_is_drawn_at_its_own_pixel_size_with_sharp_edges()
    {
        using var dir = new TempDir();
        var shot = dir.File("shot.png");
        RunClient(dir, shot, "--scene", "GlyphSizes", "--frames", "5");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        var latin = Bounds(image, 0, 40, 540, 200, p => p.R > 128);
        // Across the middle of the capitals' stems (above the bar): white on black, edges counted left to right.
        var y = latin.Y + latin.Height / 4;
        int edges = 0, blended = 0;
        var inside = false;
        for (var x = latin.X - 3; x < latin.Right + 3; x++)
        {
            var r = Pixel(image, x, y).R;
            if (r is > 40 and < 215)
                blended++;
            var now = r >= 128;
            if (now != inside)
                edges++;
            inside = now;
        }
        Assert.True(edges >= 20, $"{edges} edges across five capitals");
        Assert.True(blended <= edges * 1.5, $"{blended} blended pixels over {edges} edges: the text is soft");
    }

    /// <summary>
    /// In a landscape window the portrait game is small between bars: 24-unit text came out about 9 px (capitals
    /// some 6 px high above the threshold). No text is drawn below 14 window pixels.
    /// </summary>
    [Fact]
    public void Small_text_in_a_landscape_window_keeps_the_readable_minimum()
    {
        using var dir = new TempDir();
        var shot = dir.File("shot.png");
        RunClient(dir, shot, "--scene", "GlyphSizes", "--frames", "5", "--window", "1280x720");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // The canvas is 405 px wide from x 437; the small label's top is 1000 units (375 px) down.
        var small = Bounds(image, 437, 360, 405, 60, p => p.R > 128);
        // A capital H is 0.73 em, some 10 px for 14 px text, 9 of them brighter than half.
        Assert.True(small.Height >= 9, $"the small capitals are {small.Height} px high");
    }

    static void RunClient(TempDir dir, string shot, params string[] extra) =>
        ClientProcess.RunInWindow(dir.Path, ["--screenshot", shot, "--data-dir", dir.File("data"), .. extra]);

    readonly record struct Rgb(byte R, byte G, byte B);

    static Rgb Pixel(ImageResult image, int x, int y)
    {
        // Rows follow each other with four bytes a pixel, which holds because the image is loaded
        // as RGBA; alpha is skipped. In a 540 px wide image, pixel (2, 1) starts at (540 + 2) * 4
        // = 2168.
        var i = (y * image.Width + x) * 4;
        return new Rgb(image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>
    /// Allows 3 steps per channel, so a red of 0x1F (31) matches from 28 to 34.
    /// </summary>
    static bool Near(Rgb p, int r, int g, int b) => Math.Abs(p.R - r) <= 3 && Math.Abs(p.G - g) <= 3 && Math.Abs(p.B - b) <= 3;

    /// <summary>The content text (#E3E8F2) and the caption (white): light in every channel, unlike the board's colours.</summary>
    static bool IsText(Rgb p) => p.R > 150 && p.G > 150 && p.B > 150;

    static System.Drawing.Rectangle Bounds(ImageResult image, Func<Rgb, bool> test) => Bounds(image, 0, 0, image.Width, image.Height, test);

    /// <summary>
    /// The area must lie within the image, since pixels are read without a bounds check; the result
    /// is in whole-image coordinates, not relative to the area.
    /// </summary>
    static System.Drawing.Rectangle Bounds(ImageResult image, int left, int top, int width, int height, Func<Rgb, bool> test)
    {
        // The start values lose to any real coordinate, and x1 stays -1 only if no pixel matches.
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (var y = top; y < top + height; y++)
        {
            for (var x = left; x < left + width; x++)
            {
                if (!test(Pixel(image, x, y)))
                    continue;
                (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
            }
        }
        // Both extremes are matching pixels, hence the + 1: columns 10 to 12 give a width of 3 and
        // a Right of 13.
        return x1 < 0 ? default : new System.Drawing.Rectangle(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    /// <summary>
    /// A content server on loopback whose manifest names a release under a long path: the version file lists one
    /// bundle, and the bundle answers 500, so the client shows its download-failure tip with the bundle's address.
    /// </summary>
    sealed class FailingBundleServer : IDisposable
    {
        readonly HttpListener listener = new();
        readonly Task serving;
        int bundleRequests;

        public FailingBundleServer()
        {
            // Port 0 lets the system pick a free port, which is read back and released because the
            // listener's prefix needs a definite number.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            BaseUrl = $"http://127.0.0.1:{port}";
            listener.Prefixes.Add(BaseUrl + "/");
            listener.Start();
            // Started last, since the answers contain BaseUrl and the loop ends at once if the
            // listener isn't listening.
            serving = Task.Run(ServeAsync);
        }

        public string BaseUrl { get; }

        public int BundleRequests => Volatile.Read(ref bundleRequests);

        async Task ServeAsync()
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                // Stopping the listener makes the pending wait throw, which is the normal way out
                // of this loop.
                try
                {
                    context = await listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }
                var path = context.Request.Url!.AbsolutePath;
                // The version file is matched by its ending, so the folders before it don't
                // matter. Bundles, like any other path, fall through to the 500.
                var (status, body) = path switch
                {
                    "/GameConfig/Quillfort/Game.json" => (200, $$"""
                        {"serverPath": "{{BaseUrl}}", "abPath": "{{BaseUrl}}/{{Release}}",
                         "appUpdateInfos": [{"versionNumber": "1.0.0", "versionInfo": "Release 1.0.0", "forceUpdate": false}]}
                        """),
                    _ when path.EndsWith("/AssetBundle/bundle.version", StringComparison.Ordinal) => (200, "bundle.version:1\nuiprefabs:554402908:4051\n"),
                    _ => (500, "no"),
                };
                // Counted before the answer goes out, so a bundle request the client has seen fail
                // is already in the count; repeated tries count again.
                if (path.Contains("/AssetBundle/uiprefabs", StringComparison.Ordinal))
                    Interlocked.Increment(ref bundleRequests);
                var bytes = Encoding.UTF8.GetBytes(body);
                context.Response.StatusCode = status;
                // The length is in encoded bytes, not characters, and must be set before the body
                // is written.
                context.Response.ContentLength64 = bytes.Length;
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            }
        }

        public void Dispose()
        {
            // Stopping comes first because it releases the serving task; the wait is bounded so a
            // stuck answer can't hang the test run.
            listener.Stop();
            listener.Close();
            serving.Wait(TimeSpan.FromSeconds(5));
        }
    }
}

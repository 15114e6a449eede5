/*
 * Pushes seeded random input through the promo components and checks what comes out at the far
 * end. One world serves two loops: the first answers link addresses with random text and opens the
 * links through a real LinkOpener, the second answers picture addresses with damaged image bytes.
 * A recording web client supplies the answers and a recording starter takes the launches, so no
 * browser is started. The starter's list and the error log are judged after both loops have ended.
 */
using System.Text;
using System.Text.RegularExpressions;
using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;
using Ironfold.Engine.Rendering;

namespace Ironfold.Game.Tests.Promo;

/// <summary>Random link files and pictures through the feed: nothing escapes, and only allowed links reach the opener.</summary>
public partial class FeedFuzzTests
{
    private sealed class RecordingStarter : IProcessStarter
    {
        public List<(string File, string[] Args)> Started { get; } = [];

        public bool TryStart(string fileName, IReadOnlyList<string> arguments, out string? error)
        {
            // Copies the arguments, so the record keeps what was passed even if the caller reuses
            // its list, and reports success without launching anything.
            Started.Add((fileName, [.. arguments]));
            error = null;
            return true;
        }
    }

    /// <summary>Written apart from the opener's own rule, so that a fault in it shows.</summary>
    [GeneratedRegex(@"^(?i:market|https?):[^\s\p{C}]+$")]
    private static partial Regex Acceptable();

    private static readonly string[] Pieces =
    [
        "market://details?id=", "https://", "http://", "javascript:alert(1)", "file:///etc/passwd", "intent://x#Intent;end",
        "com.volarix.ironfold", "com.other.game", "\r", "\n", "\r\n", " ", "\t", "\0", "\u202E", "\u2028", "\uFEFF", "é", "漢",
        "a", "b.c", "/", "?", "&", "%0A", ";", "|", "`rm -rf /`", "$(id)", "\"", "'", "MARKET:", "market:", "https:", "\u0085",
    ];

    private static string RandomBody(Random random)
    {
        var sb = new StringBuilder();
        int parts = random.Next(0, 24);
        for (int i = 0; i < parts; i++)
        {
            // One part in eight is a single character below 0xD800, where the surrogates begin, so
            // no unpaired half gets into the text.
            if (random.Next(8) == 0) sb.Append((char)random.Next(0, 0xD800));
            else sb.Append(Pieces[random.Next(Pieces.Length)]);
        }
        if (random.Next(50) == 0) sb.Append('x', 5000);
        return sb.ToString();
    }

    private static byte[] RandomPicture(Random random, byte[][] valid)
    {
        switch (random.Next(4))
        {
            case 0:
            {
                var junk = new byte[random.Next(0, 4096)];
                random.NextBytes(junk);
                return junk;
            }
            case 1:
            {
                // A real header with garbage after it.
                var source = valid[random.Next(valid.Length)];
                // At least 40 bytes long, while the copied prefix has at most 39, so CopyTo cannot
                // run out of room.
                var junk = new byte[random.Next(40, 2048)];
                random.NextBytes(junk);
                source.AsSpan(0, Math.Min(source.Length, random.Next(2, 40))).CopyTo(junk);
                return junk;
            }
            case 2:
            {
                // The valid pictures are shared by all rounds, so the bytes are changed in a
                // clone.
                var copy = (byte[])valid[random.Next(valid.Length)].Clone();
                for (int k = random.Next(1, 6); k > 0; k--) copy[random.Next(copy.Length)] = (byte)random.Next(256);
                return copy;
            }
            default:
            {
                var source = valid[random.Next(valid.Length)];
                // Next excludes its upper bound; the + 1 lets the cut keep the whole picture, and
                // a draw of 0 gives an empty body.
                return source[..random.Next(0, source.Length + 1)];
            }
        }
    }

    [Fact]
    public void RandomLinkFilesAndPicturesNeverThrowAndOpenOnlyAllowedLinks()
    {
        using var world = new World();
        world.Log.StartCapture();
        world.MakeCurrent();
        var client = WebClient.Install(world, new RecordingWebClient());
        var starter = new RecordingStarter();
        world.SetService<ILinkOpener>(new LinkOpener(world.Log, starter));
        world.SetService<INetworkStatus>(new FixedNetworkStatus());
        var host = new HeadlessHost(world);
        // The fixed seed makes a failure repeatable. An extra draw anywhere shifts all the input
        // after it.
        var random = new Random(20261224);

        for (int i = 0; i < 2000; i++)
        {
            string url = $"http://feed.test/links/{i}.txt";
            client.Answer(url, RandomBody(random));
            var obj = world.CreateObject("Fuzz");
            var jp = obj.AddComponent<jsonParsing>();
            var cb = obj.AddComponent<ChartboostManager>();
            jp.ServerUrlForLinks = url;
            cb.serverlink = url;
            host.RunFrames(3);
            // All five games are tried whatever the file holds, so selections beyond its last line
            // are exercised too.
            for (int game = 0; game < 5; game++)
            {
                switch (game)
                {
                    case 0: jp.ChangeGame1(); break;
                    case 1: jp.ChangeGame2(); break;
                    case 2: jp.ChangeGame3(); break;
                    case 3: jp.ChangeGame4(); break;
                    default: jp.ChangeGame5(); break;
                }
                jp.ShowGame();
            }
            cb.GoToPlayStore();
            world.Destroy(obj);
            host.RunFrame();
        }

        // The colour steps stay within a byte: x reaches 11 * 20 = 220 and y reaches 6 * 30 = 180.
        byte[][] valid =
        [
            PngEncoder.Encode(Texture.FromFunction(12, 7, (x, y) => Color.FromBytes((byte)(x * 20), (byte)(y * 30), 90))),
            Convert.FromBase64String(TwoColourJpeg),
        ];
        int decoded = 0, refused = 0;
        for (int i = 0; i < 500; i++)
        {
            string url = $"http://feed.test/pictures/{i}.png";
            client.Answer(url, RandomPicture(random, valid));
            var obj = world.CreateObject("Fuzz");
            var jp = obj.AddComponent<jsonParsing>();
            jp.GameImagesURLs = [url];
            jp.GameImageArray = [Ironfold.Engine.UI.Ui.Image(obj, "Picture", null)];
            host.RunFrames(3);
            if (jp.imagesCont > 0) decoded++;
            else refused++;
            world.Destroy(obj);
            host.RunFrame();
        }

        Assert.Empty(world.Log.Captured(LogLevel.Error));
        // Without this the loop below would pass on an empty list, having checked no link.
        Assert.NotEmpty(starter.Started);
        foreach (var (file, args) in starter.Started)
        {
            // The link must arrive as one argument of the desktop opener, not split into several.
            Assert.Equal(LinkOpener.DesktopOpener, file);
            var link = Assert.Single(args);
            Assert.Matches(Acceptable(), link);
        }
        // Both roads were taken: some mutated pictures still decode, most are refused.
        Assert.True(decoded > 0 && refused > 0, $"{decoded} decoded, {refused} refused");
    }

    private const string TwoColourJpeg =
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDAsKDAkKCgr/2wBDAQICAgICAgUDAwUKBwYHCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgr/wAARCAAIABADAREAAhEBAxEB/8QAFQABAQAAAAAAAAAAAAAAAAAABwj/xAAUEAEAAAAAAAAAAAAAAAAAAAAA/8QAFQEBAQAAAAAAAAAAAAAAAAAACAn/xAAUEQEAAAAAAAAAAAAAAAAAAAAA/9oADAMBAAIRAxEAPwCXzsF8oIzr2P/Z";
}

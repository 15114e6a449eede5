/*
 * Builds a small set of text and PNG bodies in memory and answers HTTP requests from it.
 * StartAsync passes Handle to LoopbackHttpServer; Handle looks the request path up in Files(), and
 * the first such call runs Build, which joins the link texts and encodes the pictures. Later
 * requests share that one dictionary, which this class only reads once it is built. The picture
 * methods paint on a PixelCanvas from back to front, so the order of their calls decides what
 * covers what.
 */
using System.Text;
using Ironfold.Engine.Rendering;
using Microsoft.AspNetCore.Http;

namespace Ironfold.FeedServer;

/// <summary>
/// The demo promotion feed: the two link files and five pictures drawn in code, served from the
/// loopback so that anyone can see the menu's game strip and pop-up filled without the maker's server.
/// </summary>
public static class DemoFeed
{
    public const int DefaultPort = 8787;

    /// <summary>The file names the feed serves, relative to its root; the game's feed settings use the same by default.</summary>
    public const string IconLinks = "icons.txt";
    public const string PopupLinks = "popup.txt";
    /// <summary>
    /// Paired with Games by position alone: Build draws Games[0]'s picture under the first name,
    /// and so on. Reordering one array means reordering the other and the drawing calls in Build.
    /// </summary>
    public static readonly string[] IconPictures = ["icon1.png", "icon2.png", "icon3.png"];
    public const string PopupPicture = "popup1.png";
    public const string PopupSecondPicture = "popup2.png";

    /// <summary>The application identifiers of the demo's games (not this game: the pop-up shows game one).</summary>
    public static readonly string[] Games = ["com.volarix.skyracer", "com.volarix.harborrush", "com.volarix.mecharena"];
    public const string PopupFirstGame = "com.volarix.tankstorm";
    public const string PopupSecondGame = "com.volarix.robodrift";

    /// <summary>Every file of the feed by name, with its content type.</summary>
    public static IReadOnlyDictionary<string, (string Type, byte[] Body)> Files() => files.Value;

    /// <summary>
    /// Lazy runs Build once, on the first Files() call, even if several requests arrive together;
    /// the others wait for the same result. An exception in Build would be kept and thrown again on
    /// later calls.
    /// </summary>
    private static readonly Lazy<Dictionary<string, (string Type, byte[] Body)>> files = new(Build);

    private static Dictionary<string, (string Type, byte[] Body)> Build()
    {
        const string text = "text/plain; charset=utf-8", png = "image/png";
        // One link per line in the order of Games, with a newline after the last one too.
        var icons = string.Join("\n", Games.Select(g => "market://details?id=" + g)) + "\n";
        // Line one is the bare identifier of the first game, line two its link and line three the
        // second game's link, so the first game appears twice.
        var popup = $"{PopupFirstGame}\nmarket://details?id={PopupFirstGame}\nmarket://details?id={PopupSecondGame}\n";
        // Ordinal comparison makes names case-sensitive: "icon1.png" is found, "Icon1.png" gets a
        // 404.
        return new Dictionary<string, (string, byte[])>(StringComparer.Ordinal)
        {
            [IconLinks] = (text, Encoding.UTF8.GetBytes(icons)),
            [PopupLinks] = (text, Encoding.UTF8.GetBytes(popup)),
            [IconPictures[0]] = (png, PngEncoder.Encode(SkyRacer(480, 270))),
            [IconPictures[1]] = (png, PngEncoder.Encode(HarborRush(480, 270))),
            [IconPictures[2]] = (png, PngEncoder.Encode(MechArena(480, 270))),
            [PopupPicture] = (png, PngEncoder.Encode(TankStorm(960, 540))),
            [PopupSecondPicture] = (png, PngEncoder.Encode(RoboDrift(960, 540))),
        };
    }

    /// <summary>Answers GET requests for the feed's files; 404 for anything else, 405 for other methods.</summary>
    public static async Task Handle(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        // Checked before the path, so a POST gets 405 whether or not the file exists.
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        // Keys have no leading slash, so "/icons.txt" becomes "icons.txt". A null path or "/"
        // becomes the empty name, which gets the plain list of files below.
        string name = (request.Path.Value ?? "").TrimStart('/');
        if (name.Length == 0)
        {
            response.ContentType = "text/plain; charset=utf-8";
            await response.WriteAsync("Ironfold demo feed: " + string.Join(", ", Files().Keys) + "\n").ConfigureAwait(false);
            return;
        }
        if (!Files().TryGetValue(name, out var file))
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        // Headers have to be set before the body is written, because the first write sends them.
        response.ContentType = file.Type;
        response.ContentLength = file.Body.Length;
        // Tells clients not to keep a copy, so they ask the feed again each time.
        response.Headers.CacheControl = "no-store";
        // HEAD stops here: it gets the same type and length as GET, but no body.
        if (HttpMethods.IsGet(request.Method)) await response.Body.WriteAsync(file.Body).ConfigureAwait(false);
    }

    /// <summary>Starts the demo feed on 127.0.0.1 at <paramref name="port"/> (0: any free port).</summary>
    public static Task<LoopbackHttpServer> StartAsync(int port = DefaultPort) => LoopbackHttpServer.StartAsync(Handle, port);

    // ---- the pictures ----

    private static Texture SkyRacer(int w, int h)
    {
        var c = new PixelCanvas(w, h);
        c.VerticalGradient(Color.FromHex(0x2E7BD6), Color.FromHex(0xA8DBFF));
        c.Circle(w * 0.84f, h * 0.48f, h * 0.11f, Color.FromHex(0xFFE07A));
        // Three overlapping puffs at 0.14, 0.22 and 0.30 of the width; i % 2 makes the middle one
        // larger (0.11 of the height against 0.09).
        for (int i = 0; i < 3; i++) c.Circle(w * (0.14f + i * 0.08f), h * 0.5f, h * (0.09f + 0.02f * (i % 2)), new Color(1f, 1f, 1f, 0.85f));
        // A swept-wing jet climbing to the right.
        float px = w * 0.5f, py = h * 0.62f;
        // The jet's offsets are fixed pixels around (px, py), chosen against a 480 x 270 picture.
        // Another size would move the jet but not scale it.
        c.Triangle(px - 110, py + 28, px + 120, py - 30, px - 70, py - 10, Color.FromHex(0xE8ECF2));
        c.Triangle(px - 30, py - 8, px + 20, py - 14, px - 80, py + 60, Color.FromHex(0xC23B3B));
        c.Triangle(px - 110, py + 28, px - 95, py - 40, px - 80, py + 10, Color.FromHex(0xC23B3B));
        c.Rect(0, h - 26, w, 26, Color.FromHex(0x3B8C4A));
        c.Text("SKY RACER", w / 2, 22, 7, Color.White);
        return c.Texture;
    }

    private static Texture HarborRush(int w, int h)
    {
        var c = new PixelCanvas(w, h);
        c.VerticalGradient(Color.FromHex(0xF59E4C), Color.FromHex(0xFFD9A0));
        // Passing the full height h reaches past the bottom edge; Rect clips it, so the water
        // fills everything from 0.62 of the height down.
        c.Rect(0, (int)(h * 0.62f), w, h, Color.FromHex(0x1F6E8C));
        for (int i = 0; i < 6; i++) c.Rect(20 + i * 80, (int)(h * 0.7f) + (i % 2) * 18, 44, 4, new Color(1f, 1f, 1f, 0.5f));
        // Two cranes and a container ship.
        c.Rect(60, (int)(h * 0.28f), 10, (int)(h * 0.34f), Color.FromHex(0x3A3A48));
        c.Rect(40, (int)(h * 0.28f), 120, 8, Color.FromHex(0x3A3A48));
        c.Rect(w - 90, (int)(h * 0.32f), 10, (int)(h * 0.3f), Color.FromHex(0x3A3A48));
        c.Rect(w - 170, (int)(h * 0.32f), 110, 8, Color.FromHex(0x3A3A48));
        // The hull is a trapezoid made of two triangles sharing a diagonal: deck from 110 to w -
        // 110, keel from 150 to w - 150. Change both together or a gap opens.
        c.Triangle(110, h * 0.6f, w - 110, h * 0.6f, w - 150, h * 0.75f, Color.FromHex(0x24242E));
        c.Triangle(110, h * 0.6f, 150, h * 0.75f, w - 150, h * 0.75f, Color.FromHex(0x24242E));
        Color[] boxes = [Color.FromHex(0xD64541), Color.FromHex(0x2F9E6B), Color.FromHex(0x3D6FD6), Color.FromHex(0xE0B030)];
        // Boxes 30 wide at a step of 34 leave gaps of 4 pixels. Six boxes share four colours, so
        // the fifth and sixth repeat the first two. At height 270 they fill rows 140 to 161, just
        // above the deck at 162.
        for (int i = 0; i < 6; i++) c.Rect(140 + i * 34, (int)(h * 0.52f), 30, 22, boxes[i % boxes.Length]);
        c.Text("HARBOR RUSH", w / 2, 22, 6, Color.White);
        return c.Texture;
    }

    private static Texture MechArena(int w, int h)
    {
        var c = new PixelCanvas(w, h);
        c.VerticalGradient(Color.FromHex(0x3A0D12), Color.FromHex(0x8C1E24));
        // The centre lies below the picture, so only the top of the disc shows: at height 270 it
        // is centred at 310.5 with radius 202.5 and rises to row 108.
        c.Circle(w * 0.5f, h * 1.15f, h * 0.75f, new Color(1f, 0.6f, 0.2f, 0.25f));
        // A robot head: visor, antenna, cheek plates.
        int hx = w / 2, hy = (int)(h * 0.6f);
        c.Rect(hx - 70, hy - 50, 140, 100, Color.FromHex(0x9AA3AF));
        c.Rect(hx - 56, hy - 26, 112, 26, Color.FromHex(0x18C8F0));
        // The antenna is 34 high from hy - 84, so it ends at hy - 50, exactly where the head
        // begins.
        c.Rect(hx - 4, hy - 84, 8, 34, Color.FromHex(0x9AA3AF));
        c.Circle(hx, hy - 88, 9, Color.FromHex(0xFF4040));
        c.Rect(hx - 90, hy - 30, 20, 60, Color.FromHex(0x6B7480));
        c.Rect(hx + 70, hy - 30, 20, 60, Color.FromHex(0x6B7480));
        c.Rect(hx - 40, hy + 20, 80, 10, Color.FromHex(0x3A3F48));
        c.Text("MECH ARENA", w / 2, 22, 7, Color.FromHex(0xFFD34D));
        return c.Texture;
    }

    private static Texture TankStorm(int w, int h)
    {
        var c = new PixelCanvas(w, h);
        c.VerticalGradient(Color.FromHex(0xC9A86A), Color.FromHex(0x8A6A3A));
        c.Circle(w * 0.84f, h * 0.52f, h * 0.1f, new Color(1f, 0.95f, 0.8f, 0.8f));
        c.Rect(0, (int)(h * 0.78f), w, h, Color.FromHex(0x6B5030));
        // A tank: tracks, hull, turret and barrel.
        int tx = w / 2, ty = (int)(h * 0.66f);
        c.Rect(tx - 200, ty + 20, 400, 60, Color.FromHex(0x2E3326));
        // Eight wheels 50 apart run from tx - 175 to tx + 175, centred in the 60-pixel track.
        // Radius 22 leaves a little track visible between them.
        for (int i = 0; i < 8; i++) c.Circle(tx - 175 + i * 50, ty + 50, 22, Color.FromHex(0x4A5240));
        // Hull and turret each reach a few pixels over the part beneath (2 and 4), so no
        // background shows at the joints.
        c.Rect(tx - 180, ty - 30, 360, 52, Color.FromHex(0x5C6B3A));
        c.Rect(tx - 80, ty - 90, 170, 64, Color.FromHex(0x6E7F45));
        // Starts at tx + 90, the turret's right edge (tx - 80 + 170), and must move with it.
        c.Rect(tx + 90, ty - 68, 220, 18, Color.FromHex(0x4A5730));
        c.Text("TANK STORM", w / 2, 50, 12, Color.White);
        c.Text("PLAY FREE NOW!", w / 2, 160, 6, Color.FromHex(0xFFE07A));
        return c.Texture;
    }

    private static Texture RoboDrift(int w, int h)
    {
        var c = new PixelCanvas(w, h);
        c.VerticalGradient(Color.FromHex(0x1A0A3A), Color.FromHex(0x5A1A8C));
        for (int i = 0; i < 9; i++) c.Rect(0, (int)(h * 0.62f) + i * 22, w, 3, new Color(1f, 0.3f, 0.9f, 0.5f));
        // A low car sliding sideways, its tyre smoke behind.
        int cx = w / 2, cy = (int)(h * 0.62f);
        // Going left, the puffs rise by 6 and grow by 8 in radius, from 30 to 62. At alpha 0.18
        // they build up where they overlap, which makes the smoke look uneven.
        for (int i = 0; i < 5; i++) c.Circle(cx - 240 - i * 40, cy + 40 - i * 6, 30 + i * 8, new Color(1f, 1f, 1f, 0.18f));
        c.Rect(cx - 200, cy, 400, 56, Color.FromHex(0x18E0D0));
        // The cabin is a trapezoid of two triangles: 240 wide where it meets the body at cy, 120
        // wide at the roof 60 pixels higher.
        c.Triangle(cx - 120, cy, cx + 120, cy, cx + 60, cy - 60, Color.FromHex(0x12A89C));
        c.Triangle(cx - 120, cy, cx - 60, cy - 60, cx + 60, cy - 60, Color.FromHex(0x12A89C));
        // Drawn after the body so that the wheels cover its lower edge.
        c.Circle(cx - 120, cy + 60, 34, Color.FromHex(0x101010));
        c.Circle(cx + 120, cy + 60, 34, Color.FromHex(0x101010));
        c.Text("ROBO DRIFT", w / 2, 50, 12, Color.FromHex(0xFF7AE6));
        c.Text("PLAY FREE NOW!", w / 2, 160, 6, Color.White);
        return c.Texture;
    }
}

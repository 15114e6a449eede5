/*
 * Paints shapes by setting pixels of one texture, with row 0 at the top. VerticalGradient
 * overwrites the whole picture, so it belongs before the other calls. Rect, Circle and Triangle
 * clip to the picture and pass the pixels they cover to Blend, which mixes translucent colours
 * with what is already there. Text goes through Letters, which turns glyph dots into Rect calls.
 */
using Ironfold.Engine.Rendering;

namespace Ironfold.FeedServer;

/// <summary>Draws flat shapes and block-letter text into a texture: the demo feed's pictures, made in code.</summary>
public sealed class PixelCanvas(int width, int height)
{
    // 5x7 block letters, one string of five columns' bits per row, top row first.
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['B'] = ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
        ['C'] = [".####", "#....", "#....", "#....", "#....", "#....", ".####"],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['F'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        ['G'] = [".####", "#....", "#....", "#.###", "#...#", "#...#", ".###."],
        ['H'] = ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['I'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####"],
        ['J'] = ["..###", "...#.", "...#.", "...#.", "...#.", "#..#.", ".##.."],
        ['K'] = ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['M'] = ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
        ['N'] = ["#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ['Q'] = [".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#"],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['U'] = ["#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['V'] = ["#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.."],
        ['W'] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "##.##", "#...#"],
        ['X'] = ["#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#"],
        ['Y'] = ["#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.."],
        ['Z'] = ["#####", "....#", "...#.", "..#..", ".#...", "#....", "#####"],
        ['!'] = ["..#..", "..#..", "..#..", "..#..", "..#..", ".....", "..#.."],
        [' '] = [".....", ".....", ".....", ".....", ".....", ".....", "....."],
    };

    /// <summary>
    /// The live drawing surface, not a snapshot: drawing after a caller has read it still goes into
    /// this texture.
    /// </summary>
    public Texture Texture { get; } = new(width, height, "DemoPicture");
    public int Width => Texture.Width;
    public int Height => Texture.Height;

    /// <summary>A top-to-bottom blend of two colours over the whole picture.</summary>
    public void VerticalGradient(Color top, Color bottom)
    {
        for (int y = 0; y < Height; y++)
        {
            // Dividing by Height - 1 gives the last row exactly the bottom colour: with 270 rows,
            // row 0 is at 0 and row 269 at 1. Math.Max avoids 0 / 0 in a picture one row high.
            Color32 c = Color.Lerp(top, bottom, y / (float)Math.Max(1, Height - 1));
            for (int x = 0; x < Width; x++) Texture.SetPixel(x, y, c);
        }
    }

    /// <summary>
    /// The right and bottom ends are exclusive: x0 = 60 with w = 10 covers columns 60 to 69. A zero
    /// or negative size draws nothing.
    /// </summary>
    public void Rect(int x0, int y0, int w, int h, Color color)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++) Blend(x, y, color);
    }

    public void Circle(float cx, float cy, float r, Color color)
    {
        // Only the clipped bounding square is scanned. The casts drop fractions, so it may start a
        // pixel early, and the distance test rejects that one. Pixels exactly at distance r count
        // as inside: radius 9 around a whole-number centre is 19 pixels across.
        for (int y = (int)MathF.Max(0, cy - r); y <= (int)MathF.Min(Height - 1, cy + r); y++)
            for (int x = (int)MathF.Max(0, cx - r); x <= (int)MathF.Min(Width - 1, cx + r); x++)
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r) Blend(x, y, color);
    }

    public void Triangle(float ax, float ay, float bx, float by, float cx, float cy, Color color)
    {
        // Clipping the bounding box here keeps Blend's coordinates inside the texture, even for
        // corners outside it.
        int minX = (int)MathF.Max(0, MathF.Min(ax, MathF.Min(bx, cx))), maxX = (int)MathF.Min(Width - 1, MathF.Max(ax, MathF.Max(bx, cx)));
        int minY = (int)MathF.Max(0, MathF.Min(ay, MathF.Min(by, cy))), maxY = (int)MathF.Min(Height - 1, MathF.Max(ay, MathF.Max(by, cy)));
        for (int y = minY; y <= maxY; y++)
            for (int x = minX; x <= maxX; x++)
            {
                float d1 = Edge(x, y, ax, ay, bx, by), d2 = Edge(x, y, bx, by, cx, cy), d3 = Edge(x, y, cx, cy, ax, ay);
                // A pixel is outside when the three edge values have mixed signs, so corners may
                // be given in either turning order. Zero means on an edge and counts as inside;
                // triangles sharing an edge leave no gap, but a translucent colour is blended
                // twice along it.
                bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
                if (!(neg && pos)) Blend(x, y, color);
            }
    }

    /// <summary>Block letters <paramref name="scale"/> pixels a dot, centred on <paramref name="cx"/>, top at <paramref name="y"/>, with a drop shadow.</summary>
    public void Text(string text, int cx, int y, int scale, Color color)
    {
        // A letter takes 6 dots, 5 plus a gap, and the last gap is taken off: "SKY RACER" at scale
        // 7 is 9 * 42 - 7 = 371 pixels. Centred on 240, it starts at 240 - 185 = 55.
        int w = text.Length * 6 * scale - scale;
        int x0 = cx - w / 2;
        // The shadow goes first, one dot right and down, so the letters cover it. It makes the
        // text reach one dot beyond the measured width and height.
        Letters(text, x0 + scale, y + scale, scale, new Color(0f, 0f, 0f, 0.45f));
        Letters(text, x0, y, scale, color);
    }

    private void Letters(string text, int x0, int y0, int scale, Color color)
    {
        for (int i = 0; i < text.Length; i++)
        {
            // Lower case uses the capital's glyph. A character without one, such as a digit, is
            // skipped but keeps its cell, because positions come from i; the width in Text counts
            // it too.
            if (!Glyphs.TryGetValue(char.ToUpperInvariant(text[i]), out var rows)) continue;
            for (int r = 0; r < 7; r++)
                for (int c = 0; c < 5; c++)
                    if (rows[r][c] == '#') Rect(x0 + (i * 6 + c) * scale, y0 + r * scale, scale, scale, color);
        }
    }

    /// <summary>
    /// Twice the signed area of the triangle p, a, b: its sign tells the side of line a-b that p
    /// lies on. For corners (0,0), (4,0), (0,4), pixel (1,1) gives 4, 8 and 4, so it is inside;
    /// (4,4) gives 16, -16 and 16, so it is outside.
    /// </summary>
    private static float Edge(float px, float py, float ax, float ay, float bx, float by) => (px - bx) * (ay - by) - (ax - bx) * (py - by);

    /// <summary>
    /// Does no bounds check; callers must clip x and y first.
    /// </summary>
    private void Blend(int x, int y, Color color)
    {
        if (color.A >= 1f)
        {
            Texture.SetPixel(x, y, color);
            return;
        }
        Color under = Texture.GetPixel(x, y);
        // Alpha serves as the mixing weight, and the target colour's own alpha is set to 1 so that
        // an opaque picture stays opaque. White at 0.85 over a channel of 0.2 gives 0.2 + 0.8 *
        // 0.85 = 0.88.
        Texture.SetPixel(x, y, Color.Lerp(under, new Color(color.R, color.G, color.B, 1f), color.A));
    }
}

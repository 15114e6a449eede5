using Ironfold.Engine.Rendering;

/// <summary>One robot skin of the robot selection: its name, price and colours.</summary>
public sealed record RobotSkin(string Name, int Price, Color Main, Color Trim, Color Wing, Color Glow);

/// <summary>The robots the player can wear, in selection order. Robot 0 is owned from the start.</summary>
public static class SkinCatalog
{
    // Prices grow so that a player who wins levels (100 a level, 30 a destroyed unit) earns the next
    // robot every two or three levels, and the last one near the end of the game.
    public static readonly RobotSkin[] All =
    [
        new("Crimson Guard", 0, Color.FromHex(0xB3202A), Color.FromHex(0xC9CED6), Color.FromHex(0x2B2F36), Color.FromHex(0x4FD1FF)),
        new("Cobalt Striker", 300, Color.FromHex(0x1F5FBF), Color.FromHex(0xE8ECF2), Color.FromHex(0x16233A), Color.FromHex(0xFFD23F)),
        new("Jade Ranger", 700, Color.FromHex(0x1E8C5A), Color.FromHex(0x22262B), Color.FromHex(0x0F3B28), Color.FromHex(0xB8FF5A)),
        new("Solar Titan", 1200, Color.FromHex(0xE8B21C), Color.FromHex(0x25272B), Color.FromHex(0x3A2C08), Color.FromHex(0xFF6B2B)),
        new("Onyx Sentinel", 2000, Color.FromHex(0x23252B), Color.FromHex(0xC8A24A), Color.FromHex(0x111215), Color.FromHex(0xFF3B3B)),
        new("Ember Vanguard", 3000, Color.FromHex(0xE2571E), Color.FromHex(0x9AA1AB), Color.FromHex(0x3A1A0C), Color.FromHex(0x7CF7FF)),
    ];

    public static int Count => All.Length;

    /// <summary>The name of robot <paramref name="i"/>, or "this robot" for a number the catalogue has not.</summary>
    public static string NameOf(int i) => (uint)i < (uint)All.Length ? All[i].Name : "this robot";

    public static Texture MainTexture(int i) => ArtKit.PanelTexture($"Robot {i} main", All[i].Main, All[i].Trim);
    public static Texture WingTexture(int i) => ArtKit.PanelTexture($"Robot {i} wings", All[i].Wing, All[i].Main, panels: 2);
    public static Texture FlyerTexture(int i) => ArtKit.PanelTexture($"Robot {i} flyer", All[i].Main, All[i].Wing, panels: 8);
}

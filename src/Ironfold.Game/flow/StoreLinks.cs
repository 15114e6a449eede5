using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;

/// <summary>The links to the application store that the menu and the level HUD open.</summary>
public static class StoreLinks
{
    /// <summary>This game's own page: "market://details?id=" and the application identifier.</summary>
    public static string RatePage(World world) => "market://details?id=" + Application.Of(world).Identifier;

    /// <summary>What the player reads when a link could not be opened.</summary>
    public const string CannotOpen = "Could not open the store page here.";

    /// <summary>
    /// Opens a link through the world's link opener; without one, or when it cannot open the link,
    /// that is logged and the player is told by the screen's notice. True when the link was handed on.
    /// </summary>
    public static bool Open(World world, string url)
    {
        var opener = world.GetService<ILinkOpener>();
        bool opened = opener is not null && opener.Open(url);
        if (opener is null) world.Log.Warning($"No link opener: {url} not opened");
        if (!opened) Notice.Say(world, CannotOpen);
        return opened;
    }
}

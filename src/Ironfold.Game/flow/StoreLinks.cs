using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;

/// <summary>The links to the application store that the menu and the level HUD open.</summary>
public static class StoreLinks
{
    /// <summary>This game's own page: "market://details?id=" and the application identifier.</summary>
    public static string RatePage(World world) => "market://details?id=" + Application.Of(world).Identifier;

    /// <summary>Opens a link through the world's link opener; without one it is logged and skipped.</summary>
    public static void Open(World world, string url)
    {
        var opener = world.GetService<ILinkOpener>();
        if (opener is null) world.Log.Warning($"No link opener: {url} not opened");
        else opener.Open(url);
    }
}

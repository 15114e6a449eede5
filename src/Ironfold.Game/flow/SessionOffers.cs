using Ironfold.Engine.Core;

/// <summary>
/// What the game has offered the player since it started: the rate-us offer and the promotion
/// pop-up come at most once per start, however many levels, menus and quit questions follow. Kept
/// by the world, which lives as long as the game does, across scene loads.
/// </summary>
public sealed class SessionOffers
{
    public bool RateUsOffered { get; set; }
    public bool PromotionShown { get; set; }

    public static SessionOffers Of(World world)
    {
        var offers = world.GetService<SessionOffers>();
        if (offers is null)
        {
            offers = new SessionOffers();
            world.SetService(offers);
        }
        return offers;
    }
}

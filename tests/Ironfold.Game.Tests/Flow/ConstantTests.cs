/*
 * Checks the values Constant derives from the store and from level numbers. Switch tests write
 * both status keys into a fresh world and read them back through Constant. The other test covers
 * objective texts, null for levels 0 and 11, and purchase keys.
 */
using Ironfold.Engine.Core;

namespace Ironfold.Game.Tests.Flow;

public class ConstantTests
{
    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)] // only 1 means "off"
    [InlineData(-1, false)]
    public void SwitchesReadOneAsOff(int? stored, bool off)
    {
        using var world = new World();
        // Constant's getters take no store, so this world must be current before they are called.
        world.MakeCurrent();
        if (stored is { } v)
        {
            world.Store.SetInt("SoundStatus", v);
            world.Store.SetInt("MusicStatus", v);
        }
        Assert.Equal(off, Constant.GetSoundStatus());
        Assert.Equal(off, Constant.GetMusicStatus());
    }

    [Fact]
    public void ObjectivesAndOwnershipKeys()
    {
        Assert.Equal("Go and Find your targets and destroy them", Constant.ObjectiveOf(7));
        Assert.Null(Constant.ObjectiveOf(11));
        Assert.Null(Constant.ObjectiveOf(0));
        Assert.Equal("Purchased3", Constant.PurchasedKey(3));
        Assert.Equal("Purchased12", Constant.PurchasedKey(12));
    }
}

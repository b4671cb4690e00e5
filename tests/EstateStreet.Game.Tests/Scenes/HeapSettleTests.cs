/*
 * Checks that the game scene carries a HeapSettle only when the fixture asks for one, and that it
 * then makes two collections after the first frame and no more within two seconds.
 */
using EstateStreet.Scenes;

namespace EstateStreet.Game.Tests.Scenes;

public class HeapSettleTests
{
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void The_street_settles_the_heap_once_on_its_second_frame_and_only_when_the_host_asks(bool asked, int collections)
    {
        using var game = new SceneFixture(settleHeap: asked);
        game.Host.Loop.Scenes.Load(SceneNames.Game);
        game.Host.Step();
        var settle = game.Find("Game").GetComponent<HeapSettle>();
        Assert.Equal(asked, settle is not null);
        Assert.Equal(0, settle?.Collections ?? 0);

        // Counting starts after loading and the first frame, so collections made by those do not
        // help the check pass.
        var before = GC.CollectionCount(2);
        game.Host.RunFor(2);
        Assert.Equal(collections, settle?.Collections ?? 0);
        // Full collections really ran (other tests in the process may add more, never fewer).
        Assert.True(GC.CollectionCount(2) - before >= collections);
    }
}

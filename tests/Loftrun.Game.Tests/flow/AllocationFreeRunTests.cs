using DefaultNamespace.Triggers;

namespace Loftrun.Game.Tests;

/// <summary>Stretches of a real play of level 1 that must allocate nothing, counted in bytes on the game thread.</summary>
public class AllocationFreeRunTests
{
    [Fact]
    public void Waiting_on_the_start_panel_and_picking_up_a_row_of_coins_allocate_nothing()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Input = new AutoPlayer() });
        TestGame.Boot(host, currentLevel: 0);
        host.RunFrames(2);

        // The automatic player looks for the start widget every frame while it waits.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(15);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Each coin taken is destroyed at the end of its frame.
        Assert.True(host.RunUntil(() => Character.Instance.transform.position.Z > 24.5f, 3000));
        var coins = Object.FindObjectsOfType<Coin>().Count;
        Func<bool> pastTheRow = () => Character.Instance.transform.position.Z > 33f;
        before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(host.RunUntil(pastTheRow, 3000));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(Object.FindObjectsOfType<Coin>().Count < coins, "no coin was picked up in the stretch");
        Assert.Equal(0, allocated);
        TestGame.AssertNoErrors(host);
    }
}

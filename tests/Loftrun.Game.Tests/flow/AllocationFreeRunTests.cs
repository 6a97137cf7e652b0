namespace Loftrun.Game.Tests;

/// <summary>Stretches of a real play of level 1 that must allocate nothing, counted in bytes on the game thread.</summary>
public class AllocationFreeRunTests
{
    [Fact]
    public void Waiting_on_the_start_panel_allocates_nothing()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Input = new AutoPlayer() });
        TestGame.Boot(host, currentLevel: 0);
        host.RunFrames(2);

        // The automatic player looks for the start widget every frame while it waits.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(15);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        TestGame.AssertNoErrors(host);
    }
}

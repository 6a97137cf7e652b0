/*
 * Checks RecentEvents, a bounded list in memory that drops its oldest events when either the count
 * or the room for parameters runs out. Parameters(n) gives the values 0 to n-1, so a test can tell
 * from the values whether an event still reads its own parameters after others were dropped. Add
 * names each event after its sequence number, which gives each one its own entry in CountsByName.
 */
namespace Loftrun.Engine.Tests.Services;

/// <summary>The events kept in memory: values in rings made once, read back as the types they were given as.</summary>
public sealed class RecentEventsTests
{
    private static readonly DateTimeOffset Then = new(2031, 4, 5, 6, 7, 8, TimeSpan.Zero);

    private static KeyValuePair<string, AnalyticsValue>[] Parameters(int count)
        => Enumerable.Range(0, count).Select(i => new KeyValuePair<string, AnalyticsValue>("p" + i, i)).ToArray();

    private static void Add(RecentEvents events, long seq, int parameters)
        => events.Add("e" + seq, Guid.NewGuid(), seq, Then, Guid.Empty, Parameters(parameters));

    [Fact]
    public void Values_come_back_as_the_types_they_were_given_as()
    {
        var events = new RecentEvents(4);
        KeyValuePair<string, AnalyticsValue>[] given =
            [new("i", 3), new("l", 5_000_000_000L), new("f", 1.5f), new("d", 0.25), new("s", "x"), new("b", true), new("n", AnalyticsValue.Null)];
        var id = Guid.NewGuid();
        events.Add("kinds", id, 7, Then, Guid.Empty, given);

        var e = Assert.Single(events);
        // Compared as objects, so the int stays an int, the long a long and the float a float.
        Assert.Equal(new object?[] { 3, 5_000_000_000L, 1.5f, 0.25, "x", true, null }, e.Parameters.Select(p => p.Value));
        Assert.Equal(new[] { "i", "l", "f", "d", "s", "b", "n" }, e.Parameters.Select(p => p.Key));
        Assert.Equal((id, 7L, Then, "kinds"), (e.Id, e.Seq, e.Time, e.Name));
    }

    // Room is 8 parameters an event on average: events with more push the oldest out early, an event larger
    // than all the room together makes more room, and the counts by name always cover every event.
    [Theory]
    [InlineData(new[] { 1, 1, 1, 1, 1 }, new long[] { 2, 3, 4, 5 })]
    [InlineData(new[] { 8, 8, 8, 8, 8 }, new long[] { 2, 3, 4, 5 })]
    [InlineData(new[] { 20, 20, 20 }, new long[] { 3 })]
    [InlineData(new[] { 10, 10, 10, 3 }, new long[] { 2, 3, 4 })]
    [InlineData(new[] { 0, 0, 32, 1 }, new long[] { 4 })]
    [InlineData(new[] { 2, 40, 3 }, new long[] { 1, 2, 3 })]
    public void The_oldest_events_go_when_the_count_or_the_room_for_parameters_runs_out(int[] sizes, long[] kept)
    {
        // Four events give room for 4 * 8 = 32 values. Sizes 10, 10, 10, 3 need 33, so the first
        // event goes; 0, 0, 32, 1 also need 33, and dropping the empty ones frees nothing, so the
        // 32 goes too. The 40 exceeds 32, so the room grows and all three stay.
        var events = new RecentEvents(4);
        for (var i = 0; i < sizes.Length; i++) Add(events, i + 1, sizes[i]);

        Assert.Equal(kept, events.Select(e => e.Seq));
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // Sequence numbers start at 1, so Seq - 1 finds the size the event was added with.
            Assert.Equal(Enumerable.Range(0, sizes[e.Seq - 1]).Select(n => (object?)n), e.Parameters.Select(p => p.Value));
        }
        // Total counts dropped events too: five adds with four kept give 5.
        Assert.Equal(sizes.Length, events.Total);
        Assert.Equal(sizes.Length, events.CountsByName.Count);
    }

    [Fact]
    public void Adding_allocates_nothing_once_the_names_are_known()
    {
        var events = new RecentEvents(16);
        // The room is 16 * 8 = 128 values, or 14 events of 9, so the measured adds also go through
        // dropping old events.
        var parameters = Parameters(9);
        var id = Guid.NewGuid();
        events.Add("level_start", id, 0, Then, Guid.Empty, parameters);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 1; i <= 100; i++) events.Add("level_start", id, i, Then, Guid.Empty, parameters);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(101, events.Total);
    }
}

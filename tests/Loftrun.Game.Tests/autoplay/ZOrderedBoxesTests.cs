/*
 * Compares ZOrderedBoxes with a plain search over the same boxes. Boxes are added in any order,
 * Seal must come before the queries, and Near then yields a half-open index range into the boxes
 * ordered by start.
 */
namespace Loftrun.Game.Tests.autoplay;

public class ZOrderedBoxesTests
{
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 40)]
    [InlineData(4, 300)]
    public void Near_covers_every_box_that_reaches_into_the_stretch(int seed, int count)
    {
        var random = new System.Random(seed);
        var all = new List<CourseBox>();
        var boxes = new ZOrderedBoxes();
        for (var i = 0; i < count; i++)
        {
            // Long boxes among short ones: a long one that starts early still reaches far ahead.
            var start = (float)random.NextDouble() * 500f;
            // One box in ten is 120 long, so ends do not follow the order of starts: one starting
            // at 100 still covers z 200, long after a short one starting at 150 has ended.
            var length = random.Next(10) == 0 ? 120f : (float)random.NextDouble() * 4f;
            var box = new CourseBox(start, start + length, 0f, 1f);
            all.Add(box);
            boxes.Add(box);
        }
        boxes.Seal();

        // Queries walk forward in small steps, as a look-ahead does, with jumps back and far ahead.
        var z = -10f;
        for (var q = 0; q < 2000; q++)
        {
            z = random.Next(50) == 0 ? (float)random.NextDouble() * 600f - 50f : z + (float)random.NextDouble() * 0.5f;
            var zMax = z + (float)random.NextDouble() * 8f;
            boxes.Near(z, zMax, out var first, out var end);

            // The range may hold boxes that miss the stretch, so they are filtered out first; a
            // box left out of the range or out of order still fails the comparison.
            var inRange = new List<CourseBox>();
            for (var i = first; i < end; i++)
                if (boxes[i].ZMax >= z && boxes[i].ZMin <= zMax) inRange.Add(boxes[i]);
            var expected = all.Where(b => b.ZMax >= z && b.ZMin <= zMax).OrderBy(b => b.ZMin).ToList();
            Assert.Equal(expected, inRange);
        }
    }

    [Fact]
    public void Boxes_starting_at_the_same_place_keep_the_order_they_were_added_in()
    {
        var boxes = new ZOrderedBoxes();
        boxes.Add(new CourseBox(5f, 6f, 0f, 1f));
        boxes.Add(new CourseBox(2f, 3f, 0f, 9f));
        boxes.Add(new CourseBox(2f, 4f, 0f, 1f));
        boxes.Seal();

        Assert.Equal([new CourseBox(2f, 3f, 0f, 9f), new CourseBox(2f, 4f, 0f, 1f), new CourseBox(5f, 6f, 0f, 1f)],
            Enumerable.Range(0, boxes.Count).Select(i => boxes[i]));
    }
}

/*
 * Runs the same adds and removes on a RenderWorld and on a plain List, then compares the names in
 * both at each read. The plain list sets the rules: an add goes to the end even if the renderer is
 * already there, and a remove takes out the first match or does nothing. One test follows short
 * written sequences, the other a long random walk.
 */
namespace Loftrun.Engine.Tests;

/// <summary>
/// The drawing list, which lets switched-off renderers leave together, reads at every moment as a list
/// that took each one out on the spot would.
/// </summary>
public class RenderWorldTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public RenderWorldTests() => _host.Boot(() => { });

    public void Dispose() => _host.Dispose();

    // "+a" switches a on, "-a" off, "?" reads the list.
    public static TheoryData<string> Sequences => new()
    {
        "+a +b +c ? -b ? -a -c ?",
        "+a +b +c -c -b -a ?",
        "+a +b -a +a ? -a ?",
        "-a ? +a -b ? -a -a ?",
        "+a +a +b ? -a ? -a ?",
        "+a +a +a -a -a +b ? -a ?",
        "+a +b +c +d -d -a +e -b ? +a ? -c -e -a ?",
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Reads_as_a_list_that_removes_on_the_spot(string sequence)
    {
        var byName = new Dictionary<char, Renderer>();
        // Makes a renderer at its first mention and returns the same one afterwards, so a leading
        // "-a" removes something that was never added.
        Renderer Get(char name) => byName.TryGetValue(name, out var r) ? r : byName[name] = new GameObject(name.ToString()).AddComponent<MeshRenderer>();
        var world = new RenderWorld();
        var plain = new List<Renderer>();
        foreach (var step in sequence.Split(' '))
        {
            switch (step[0])
            {
                case '+':
                    world.Add(Get(step[1]));
                    plain.Add(Get(step[1]));
                    break;
                case '-':
                    world.Remove(Get(step[1]));
                    plain.Remove(Get(step[1]));
                    break;
                default:
                    Assert.Equal(Names(plain), Names(world.Renderers));
                    break;
            }
        }
    }

    [Fact]
    public void A_long_walk_of_switches_reads_the_same_throughout()
    {
        var renderers = Enumerable.Range(0, 12).Select(i => (Renderer)new GameObject($"r{i}").AddComponent<MeshRenderer>()).ToArray();
        var world = new RenderWorld();
        var plain = new List<Renderer>();
        // The fixed seed repeats the same walk on each run. Adds and removes are equally likely
        // and reads come one step in five, so several changes usually pile up between reads.
        var random = new System.Random(7);
        for (var i = 0; i < 3000; i++)
        {
            var r = renderers[random.Next(renderers.Length)];
            switch (random.Next(5))
            {
                case 0 or 1:
                    world.Add(r);
                    plain.Add(r);
                    break;
                case 2 or 3:
                    world.Remove(r);
                    plain.Remove(r);
                    break;
                default:
                    Assert.Equal(Names(plain), Names(world.Renderers));
                    break;
            }
        }
        // The walk may end on a change, so the last state is compared once more.
        Assert.Equal(Names(plain), Names(world.Renderers));
    }

    private static string Names(List<Renderer> list) => string.Join(" ", list.Select(r => r.name));
}

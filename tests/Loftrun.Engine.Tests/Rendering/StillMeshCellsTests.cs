namespace Loftrun.Engine.Tests;

/// <summary>
/// The still meshes' cells only spare the view a visit: whatever moves, switches or is filed where, a view
/// gathers what it would gather visiting every renderer, in the same order.
/// </summary>
public sealed class StillMeshCellsTests : DrawListTest
{
    // The same scene gathered by visiting every renderer: what the cells must give.
    private readonly DrawList _everyRenderer = new() { VisitEveryRenderer = true };

    private void LoadScene()
    {
        var renderers = new List<Renderer>();
        Object.FindObjectsOfType(renderers, includeInactive: true);
        _everyRenderer.BeginScene(Host.Engine.Drawing, renderers);
        List.BeginScene(Host.Engine.Drawing, renderers);
    }

    private static StaticCells Cells(HeadlessHost host) => host.Engine.Drawing.World.Cells!;

    /// <summary>Gathers the camera's view both ways and checks they agree; the names in draw order.</summary>
    private string[] GatherAndCompare(int width = 540, int height = 960)
    {
        var view = new ViewVolume(Camera, width, height);
        _everyRenderer.Collect(Host.Engine.Drawing, view, Labels);
        List.Collect(Host.Engine.Drawing, view, Labels);
        var where = $"camera at {Camera.transform.position}, facing {Camera.transform.eulerAngles}, fog {view.Fog}";
        Assert.True(Names(_everyRenderer, Indices(_everyRenderer.Items.Length)).SequenceEqual(Names(List, Indices(List.Items.Length))), where);
        Assert.True(Names(_everyRenderer, _everyRenderer.Opaque).SequenceEqual(Names(List, List.Opaque)), where);
        Assert.True(_everyRenderer.OpaqueRuns.SequenceEqual(List.OpaqueRuns), where);
        Assert.True(Names(_everyRenderer, _everyRenderer.Transparent).SequenceEqual(Names(List, List.Transparent)), where);
        Assert.True(_everyRenderer.Shadows.All.ToArray().Select(s => (s.Min, s.Max)).SequenceEqual(List.Shadows.All.ToArray().Select(s => (s.Min, s.Max))), where);
        return Names(List, List.Opaque).Concat(Names(List, List.Transparent)).ToArray();
    }

    private static int[] Indices(int count) => Enumerable.Range(0, count).ToArray();

    // A long course of things of every size: small balls and cubes, pieces as big as a cell and larger,
    // slabs spanning many cells, some on the cells' edges, a few see-through, all in a few materials.
    private static void Course()
    {
        var rng = new System.Random(11);
        Material[] materials = [new("a", Color.red), new("b", Color.blue) { glossiness = 0.4f }, new("c", Color.green) { unlit = true }, new("glass", new Color(1f, 1f, 1f, 0.5f))];
        Mesh("ground", new Vector3(0f, -1f, 600f), Loftrun.Engine.Mesh.Cube, materials[0]).transform.localScale = new Vector3(20f, 1f, 1300f);
        for (var i = 0; i < 600; i++)
        {
            var scale = (i % 10) switch { < 6 => 0.5f + (float)rng.NextDouble(), < 9 => 4f + 20f * (float)rng.NextDouble(), _ => 60f + 100f * (float)rng.NextDouble() };
            // Every fifth on a multiple of 16 and 32 units, where cells meet.
            var position = i % 5 == 0
                ? new Vector3(16f * rng.Next(-4, 5), 0f, 32f * rng.Next(0, 40))
                : new Vector3(rng.Next(-80, 80), rng.Next(-5, 30), rng.Next(-40, 1250));
            var mesh = (i % 3) switch { 0 => Loftrun.Engine.Mesh.Sphere, 1 => Loftrun.Engine.Mesh.Cube, _ => Loftrun.Engine.Mesh.Capsule };
            Mesh($"piece {i}", position, mesh, materials[i % materials.Length], scale).castShadows = i % 4 == 0;
        }
    }

    public static TheoryData<string, Vector3, Vector3, bool> Cameras => new()
    {
        // name, position, euler angles, fog ending at 80
        { "along the course", new Vector3(0f, 8f, -20f), new Vector3(15f, 0f, 0f), false },
        { "along the course in fog", new Vector3(0f, 8f, 300f), new Vector3(15f, 0f, 0f), true },
        { "looking back", new Vector3(0f, 8f, 700f), new Vector3(10f, 180f, 0f), false },
        { "looking across", new Vector3(-60f, 5f, 400f), new Vector3(0f, 90f, 0f), true },
        { "straight down", new Vector3(0f, 120f, 500f), new Vector3(90f, 0f, 0f), false },
        { "tilted sideways", new Vector3(30f, 20f, 900f), new Vector3(30f, 215f, 25f), false },
        { "beyond the course's end", new Vector3(0f, 10f, 1500f), new Vector3(0f, 0f, 0f), false },
        { "beside the course, looking away", new Vector3(300f, 10f, 500f), new Vector3(0f, 90f, 0f), false },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void A_view_gathers_through_the_cells_what_it_gathers_visiting_every_renderer(string name, Vector3 position, Vector3 euler, bool fog)
    {
        Boot(() =>
        {
            RenderSettings.fog = fog;
            RenderSettings.fogEndDistance = 80f;
            Course();
        });
        LoadScene();
        Camera.transform.position = position;
        Camera.transform.eulerAngles = euler;

        var seen = GatherAndCompare();
        var wide = GatherAndCompare(1920, 1080);

        // Away from the course only the ground's bounds, a ball as large as the course, reach the view.
        if (name is "beside the course, looking away" or "beyond the course's end") Assert.Equal(["ground"], seen);
        else Assert.True(seen.Length > 1, name);
        Assert.True(wide.Length >= seen.Length, name);
    }

    [Fact]
    public void Meshes_that_move_switch_or_change_shape_after_the_load_are_drawn_where_and_when_they_are()
    {
        MeshRenderer far = null!, spinner = null!, hidden = null!, swapped = null!, child = null!;
        TextLabel sign = null!;
        Boot(() =>
        {
            for (var i = 0; i < 3; i++) new GameObject($"label {i}").AddComponent<TextLabel>().transform.position = new Vector3(0f, 1f, 10f + i);
            Course();
            sign = new GameObject("sign").AddComponent<TextLabel>();
            sign.transform.position = new Vector3(1f, 1f, 12f);
            far = Mesh("far away", new Vector3(0f, 0f, 1200f));
            spinner = Mesh("spinner", new Vector3(2f, 1f, 30f), Loftrun.Engine.Mesh.Cylinder);
            hidden = Mesh("switched", new Vector3(-2f, 1f, 25f));
            swapped = Mesh("swapped", new Vector3(0f, 45f, 60f));
            var holder = new GameObject("holder");
            holder.transform.position = new Vector3(0f, 0f, 1100f);
            child = Mesh("child", new Vector3(0f, 0f, 1100f));
            child.transform.SetParent(holder.transform);
        });
        LoadScene();
        Camera.transform.position = new Vector3(0f, 5f, 0f);
        Assert.DoesNotContain("far away", GatherAndCompare());

        // Moved into view: it leaves the cells and is drawn.
        far.transform.position = new Vector3(0f, 1f, 20f);
        Assert.Contains("far away", GatherAndCompare());
        Assert.False(Cells(Host).Holds(far));

        // Turning in place keeps a mesh in its cell.
        for (var i = 0; i < 5; i++)
        {
            spinner.transform.Rotate(new Vector3(0f, 0f, 37f), Space.Self);
            Assert.Contains("spinner", GatherAndCompare());
        }
        Assert.True(Cells(Host).Holds(spinner));

        // Switched off, then on: gone, then back, now after everything that came alive before it.
        hidden.gameObject.SetActive(false);
        Assert.DoesNotContain("switched", GatherAndCompare());
        hidden.gameObject.SetActive(true);
        Assert.Contains("switched", GatherAndCompare());

        // A longer mesh, the transform untouched, reaches down into the view from above it.
        Assert.DoesNotContain("swapped", GatherAndCompare());
        swapped.mesh = Loftrun.Engine.Mesh.Create("long", [Vector3.Zero, new Vector3(0f, -40f, 0f), new Vector3(1f, -40f, 0f)], [0, 1, 2]);
        Assert.Contains("swapped", GatherAndCompare());

        // Moved with its parent.
        child.transform.parent!.position = new Vector3(0f, 0f, 15f);
        Assert.Contains("child", GatherAndCompare());

        // And away again.
        far.transform.position = new Vector3(0f, 1f, 1200f);
        Assert.DoesNotContain("far away", GatherAndCompare());

        // Labels are never filed: the short list holds every one switched on, in the order of all renderers.
        sign.gameObject.SetActive(false);
        sign.gameObject.SetActive(true);
        foreach (var label in Object.FindObjectsOfType<TextLabel>()) Labels.Sizes[label] = Vector2.One;
        Assert.Contains("sign", GatherAndCompare());
        var drawing = Host.Engine.Drawing;
        Assert.Equal(drawing.Renderers.OfType<TextLabel>().Select(l => l.name), drawing.UnfiledRenderers.OfType<TextLabel>().Select(l => l.name));
        Assert.Equal("sign", drawing.UnfiledRenderers.OfType<TextLabel>().Last().name);
    }

    [Fact]
    public void Ties_fall_to_the_order_things_came_alive_whether_filed_moving_or_switched_on_again()
    {
        var pieces = new List<MeshRenderer>();
        var one = new Material("one", Color.white);
        Boot(() =>
        {
            // Equal keys everywhere: one mesh, one material, one distance from the camera, cells apart.
            for (var i = 0; i < 120; i++)
            {
                var angle = (i % 12 - 5.5f) * 2.5f * Mathf.Deg2Rad;
                var r = Mesh($"same {i}", new Vector3(MathF.Sin(angle) * 40f, 0f, MathF.Cos(angle) * 40f), Loftrun.Engine.Mesh.Cube, one);
                pieces.Add(r);
            }
        });
        LoadScene();
        Camera.transform.position = Vector3.Zero;
        var before = GatherAndCompare();
        Assert.Equal(120, before.Length);

        // Some move (on the same ring), some switch off and on: each view still agrees with visiting every renderer.
        for (var i = 0; i < 120; i += 7)
        {
            var p = pieces[i].transform.position;
            pieces[i].transform.position = new Vector3(-p.X, p.Y, p.Z);
        }
        for (var i = 3; i < 120; i += 11)
        {
            pieces[i].gameObject.SetActive(false);
            pieces[i].gameObject.SetActive(true);
        }
        var after = GatherAndCompare();

        Assert.Equal(120, after.Length);
        Assert.NotEqual(before, after);
    }

    [Fact]
    public void A_frame_gathered_through_the_cells_allocates_nothing_with_meshes_moving_and_leaving_them()
    {
        var movers = new List<MeshRenderer>();
        Boot(() =>
        {
            Course();
            for (var i = 0; i < 40; i++) movers.Add(Mesh($"mover {i}", new Vector3(i - 20f, 2f, 20f + i)));
        });
        LoadScene();
        Camera.transform.position = new Vector3(0f, 8f, -20f);
        var view = new ViewVolume(Camera, 540, 960);
        List.Collect(Host.Engine.Drawing, view, Labels);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 50; frame++)
        {
            // Half turn in place, half wander off their cells.
            for (var i = 0; i < movers.Count; i++)
                if (i % 2 == 0) movers[i].transform.Rotate(new Vector3(0f, 10f, 0f), Space.Self);
                else movers[i].transform.position += new Vector3(0f, 0f, 3f);
            List.Collect(Host.Engine.Drawing, view, Labels);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.InRange(List.Opaque.Length, 20, 700);
    }
}

/*
 * Checks which parts of a scene a draw list keeps and how it sorts them. Apart from the camera
 * test, each test builds its scene inside Boot and then calls Collect, which gathers Items for a
 * 540 × 960 view. Opaque and Transparent hold indices into Items in draw order, and OpaqueRuns
 * cuts Opaque into stretches given by start and length. Names turns such indices into renderer
 * names, so an order can be compared with plain strings. Boot has to come first, since it makes
 * both the host and the camera that Collect reads.
 */
namespace Loftrun.Engine.Tests;

/// <summary>What a view keeps of the scene, and in which order it draws it.</summary>
public sealed class DrawOrderTests : DrawListTest
{
    /// <summary>
    /// With a view 60° high, the picture at z = 10 reaches about 5.8 up and 3.2 to each side. The
    /// unit cube at x = 3.6 begins at 3.1 and is kept, while the one at y = 8 begins at 7.5 and is
    /// dropped. The cube of scale 4 centred at z = -0.5 spans -2.5 to 1.5, so it reaches in front
    /// of the camera though its centre is behind.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool, bool> Views => new()
    {
        // name, position, scale, fog on (ending at 50), seen
        { "in front", new Vector3(0f, 0f, 10f), 1f, false, true },
        { "behind the camera", new Vector3(0f, 0f, -10f), 1f, false, false },
        { "around the camera, centre just behind it", new Vector3(0f, 0f, -0.5f), 4f, false, true },
        { "beyond the far plane", new Vector3(0f, 0f, 250f), 1f, false, false },
        { "off to the side", new Vector3(10f, 0f, 10f), 1f, false, false },
        { "half over the side edge", new Vector3(3.6f, 0f, 10f), 1f, false, true },
        { "above the view", new Vector3(0f, 8f, 10f), 1f, false, false },
        { "lost in the fog", new Vector3(0f, 0f, 60f), 1f, true, false },
        { "as far without fog", new Vector3(0f, 0f, 60f), 1f, false, true },
        { "before the fog's end", new Vector3(0f, 0f, 40f), 1f, true, true },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_mesh_is_drawn_only_when_its_bounds_reach_into_the_view(string name, Vector3 position, float scale, bool fog, bool seen)
    {
        Boot(() =>
        {
            // The end distance is set in every row but counts only with fog on: the cube at z = 60
            // is dropped with fog and kept without.
            RenderSettings.fog = fog;
            RenderSettings.fogEndDistance = 50f;
            Mesh(name, position, scale: scale).castShadows = true;
        });

        var list = Collect();

        // The mesh casts shadows, yet out of view it must leave no item at all, not merely stay
        // out of Opaque. In view it lands in Opaque although it has no material.
        Assert.Equal(seen ? 1 : 0, list.Items.Length);
        Assert.Equal(seen ? [name] : [], Names(list, list.Opaque));
    }

    /// <summary>
    /// Runs are ordered by their nearest member: glow at 5, the balls at 7, the plain cubes at 10,
    /// flat at 40. Emission and the unlit flag each make a separate shading, so those two cubes
    /// stay out of the run of plain cubes.
    /// </summary>
    [Fact]
    public void Opaque_things_draw_in_runs_of_one_shading_and_mesh_the_nearest_run_first_and_near_to_far_within_a_run()
    {
        var red = new Material("red", Color.red);
        var blue = new Material("blue", Color.blue);
        var glow = new Material("glow", Color.red) { emission = Color.white };
        var flat = new Material("flat", Color.red) { unlit = true };
        Boot(() =>
        {
            Mesh("cube red", new Vector3(-1f, 0f, 30f), Loftrun.Engine.Mesh.Cube, red);
            Mesh("ball red", new Vector3(0f, 0f, 9f), Loftrun.Engine.Mesh.Sphere, red);
            Mesh("cube glow", new Vector3(0f, 0f, 5f), Loftrun.Engine.Mesh.Cube, glow);
            Mesh("cube blue", new Vector3(1f, 0f, 20f), Loftrun.Engine.Mesh.Cube, blue);
            Mesh("ball blue", new Vector3(0f, 1f, 7f), Loftrun.Engine.Mesh.Sphere, blue);
            Mesh("cube flat", new Vector3(0f, 0f, 40f), Loftrun.Engine.Mesh.Cube, flat);
            Mesh("cube red again", new Vector3(0f, -1f, 10f), Loftrun.Engine.Mesh.Cube, red);
        });

        var list = Collect();

        // Red and blue differ only in colour: one shading, so their cubes form one run, whatever the colour.
        Assert.Equal(["cube glow", "ball blue", "ball red", "cube red again", "cube blue", "cube red", "cube flat"], Names(list, list.Opaque));
        // The second number is a length, not an end: (3, 3) covers positions 3 to 5 of Opaque, the
        // three red and blue cubes.
        Assert.Equal([new DrawRun(0, 1), new DrawRun(1, 2), new DrawRun(3, 3), new DrawRun(6, 1)], list.OpaqueRuns.ToArray());
        Assert.Empty(list.Transparent.ToArray());
    }

    /// <summary>
    /// The ground's centre at z = 20 is farther than the cloud at 12, but at scale 30 its front
    /// face lies at 20 - 15 = 5, ahead of the cloud's nearest point at 11.5. Sorting by centres
    /// would give the opposite order.
    /// </summary>
    [Fact]
    public void A_big_thing_counts_from_its_nearest_side_so_the_ground_under_the_camera_draws_before_what_it_hides()
    {
        var ground = new Material("ground", Color.green);
        var cloud = new Material("cloud", Color.white) { glossiness = 0.3f };
        Boot(() =>
        {
            Mesh("cloud", new Vector3(0f, -2f, 12f), Loftrun.Engine.Mesh.Sphere, cloud);
            Mesh("ground", new Vector3(0f, -3f, 20f), Loftrun.Engine.Mesh.Cube, ground, scale: 30f);
        });

        var list = Collect();

        Assert.Equal(["ground", "cloud"], Names(list, list.Opaque));
    }

    /// <summary>
    /// Size on screen goes with scale over distance. A ball of scale 3 at 60 looks as large as a
    /// unit ball at 20, so both are Reduced, while a unit ball at 60 is a third of that and Coarse.
    /// The ball of scale 4 at 0.5 has a radius of 2 and so encloses the camera, where such a
    /// division says little; it must stay Full.
    /// </summary>
    public static TheoryData<string, string, float, float, MeshDetail> Details => new()
    {
        // name, primitive, distance, scale, detail (a 540 × 960 view, 60° high: a unit ball at 20 is about 22 pixels in radius)
        { "ball near", "sphere", 5f, 1f, MeshDetail.Full },
        { "ball at middle distance", "sphere", 20f, 1f, MeshDetail.Reduced },
        { "ball far", "sphere", 60f, 1f, MeshDetail.Coarse },
        { "big ball far", "sphere", 60f, 3f, MeshDetail.Reduced },
        { "ball around the camera", "sphere", 0.5f, 4f, MeshDetail.Full },
        { "capsule far", "capsule", 90f, 1f, MeshDetail.Coarse },
        { "cube far keeps its corners", "cube", 60f, 1f, MeshDetail.Full },
    };

    [Theory]
    [MemberData(nameof(Details))]
    public void Round_things_small_on_screen_draw_with_fewer_corners(string name, string primitive, float distance, float scale, MeshDetail detail)
    {
        var mesh = primitive switch { "sphere" => Loftrun.Engine.Mesh.Sphere, "capsule" => Loftrun.Engine.Mesh.Capsule, _ => Loftrun.Engine.Mesh.Cube };
        Boot(() => Mesh(name, new Vector3(0f, 0f, distance), mesh, scale: scale));

        var list = Collect();

        Assert.Equal(detail, Assert.Single(list.Items.ToArray()).Detail);
    }

    /// <summary>
    /// All three share one mesh and one material, so only the detail can split them. The near ball
    /// is made second and still comes first, and the far pair forms one run because both have the
    /// same detail.
    /// </summary>
    [Fact]
    public void A_ball_near_and_one_far_draw_in_runs_of_their_own_detail()
    {
        var cloud = new Material("cloud", Color.white);
        Boot(() =>
        {
            Mesh("far", new Vector3(0f, 0f, 60f), Loftrun.Engine.Mesh.Sphere, cloud);
            Mesh("near", new Vector3(0f, 0f, 5f), Loftrun.Engine.Mesh.Sphere, cloud);
            Mesh("far too", new Vector3(1f, 0f, 61f), Loftrun.Engine.Mesh.Sphere, cloud);
        });

        var list = Collect();

        Assert.Equal(["near", "far", "far too"], Names(list, list.Opaque));
        Assert.Equal([new DrawRun(0, 1), new DrawRun(1, 2)], list.OpaqueRuns.ToArray());
    }

    /// <summary>
    /// The first two rows hold the same quads made in opposite order, so the result has to come
    /// from distance. In the third, depths 12, 9 and 8 decide, whatever the sideways position.
    /// </summary>
    public static TheoryData<string, (string Name, Vector3 Position)[], string[]> SeeThrough => new()
    {
        { "near made first", [("near", new Vector3(0f, 0f, 5f)), ("far", new Vector3(0f, 0f, 10f))], ["far", "near"] },
        { "far made first", [("far", new Vector3(0f, 0f, 10f)), ("near", new Vector3(0f, 0f, 5f))], ["far", "near"] },
        { "side by side", [("left", new Vector3(-1f, 0f, 8f)), ("middle", new Vector3(0f, 0f, 9f)), ("right", new Vector3(1f, 0f, 12f))], ["right", "middle", "left"] },
    };

    [Theory]
    [MemberData(nameof(SeeThrough))]
    public void See_through_quads_come_back_to_front(string name, (string Name, Vector3 Position)[] quads, string[] expected)
    {
        // The alpha of 0.5 is what sends the quads to Transparent; the row's name only serves as
        // the material's name.
        var glass = new Material(name, new Color(1f, 1f, 1f, 0.5f));
        Boot(() =>
        {
            foreach (var (n, p) in quads) Mesh(n, p, Loftrun.Engine.Mesh.Plane, glass).transform.eulerAngles = new Vector3(270f, 0f, 0f);
        });

        var list = Collect();

        Assert.Equal(expected, Names(list, list.Transparent));
        Assert.Empty(list.Opaque.ToArray());
    }

    [Fact]
    public void Ties_keep_the_order_the_renderers_came_alive_also_in_long_lists()
    {
        // Long enough that an unstable sort would shuffle equal keys.
        const int n = 40;
        var glass = new Material("glass", new Color(1f, 1f, 1f, 0.5f));
        var paint = new Material("paint", Color.green);
        Boot(() =>
        {
            // Panes and blocks are made in turn, so neither kind is contiguous in creation order
            // and each list must keep its own sequence after the split.
            for (var i = 0; i < n; i++)
            {
                Mesh($"pane {i}", new Vector3(0f, 0f, 8f), Loftrun.Engine.Mesh.Plane, glass);
                Mesh($"block {i}", new Vector3(0f, 1f, 12f), Loftrun.Engine.Mesh.Cube, paint);
            }
        });

        var list = Collect();

        Assert.Equal(Enumerable.Range(0, n).Select(i => $"pane {i}"), Names(list, list.Transparent));
        Assert.Equal(Enumerable.Range(0, n).Select(i => $"block {i}"), Names(list, list.Opaque));
        Assert.Equal([new DrawRun(0, n)], list.OpaqueRuns.ToArray());
    }

    /// <summary>
    /// The cut between see-through and opaque falls between the alphas 0.99 and 0.999 used here.
    /// The label at 7 must sort between the quads at 10 and 5, and the label at 8 has no size in
    /// Labels, so it is left out.
    /// </summary>
    [Fact]
    public void Labels_with_a_picture_sort_among_the_see_through_things_and_the_almost_opaque_draws_as_opaque()
    {
        TextLabel shown = null!, waiting = null!;
        Boot(() =>
        {
            var glass = new Material("glass", new Color(1f, 1f, 1f, 0.99f));
            var solid = new Material("solid", new Color(1f, 1f, 1f, 0.999f));
            Mesh("near", new Vector3(0f, 0f, 5f), Loftrun.Engine.Mesh.Plane, glass);
            Mesh("far", new Vector3(0f, 0f, 10f), Loftrun.Engine.Mesh.Plane, glass);
            Mesh("solid", new Vector3(0f, 2f, 12f), Loftrun.Engine.Mesh.Cube, solid);
            shown = new GameObject("label").AddComponent<TextLabel>();
            shown.transform.position = new Vector3(0f, 0f, 7f);
            waiting = new GameObject("no picture yet").AddComponent<TextLabel>();
            waiting.transform.position = new Vector3(0f, 0f, 8f);
        });
        // The size can only be entered after Boot, which creates the label, and must be there
        // before Collect asks for it.
        Labels.Sizes[shown] = new Vector2(2f, 1f);

        var list = Collect();

        Assert.Equal(["far", "label", "near"], Names(list, list.Transparent));
        Assert.Equal(["solid"], Names(list, list.Opaque));
        // Transparent holds indices, so its second entry, the label, is looked up in Items. A
        // label's item carries the label in place of a mesh.
        ref readonly var card = ref list.Items[list.Transparent[1]];
        Assert.Same(shown, card.Label);
        Assert.Null(card.Mesh);
        Assert.Equal(SurfaceMode.UnlitFogged, card.Mode);
        // The card is the picture's world size, where the label stands.
        Assert.Equal(new Vector3(2f, 1f, 1f), new Vector3(card.World.M11, card.World.M22, card.World.M33));
        Assert.Equal(new Vector3(0f, 0f, 7f), card.World.Translation);
    }

    /// <summary>
    /// Lines are not tested against the view: the one at z = -20 is listed though it lies behind
    /// the camera. A single point gives no segment to draw, so "dot" is missing.
    /// </summary>
    [Fact]
    public void Lines_of_two_points_or_more_are_listed_wherever_they_are()
    {
        Boot(() =>
        {
            var behind = new GameObject("behind").AddComponent<LineRenderer>();
            behind.SetPositions([new Vector3(0f, 0f, -20f), new Vector3(1f, 0f, -20f)]);
            var dot = new GameObject("dot").AddComponent<LineRenderer>();
            dot.positionCount = 1;
            var rope = new GameObject("rope").AddComponent<LineRenderer>();
            rope.SetPositions([new Vector3(0f, 0f, 5f), new Vector3(0f, 1f, 5f), new Vector3(0f, 2f, 5f)]);
        });

        var list = Collect();

        Assert.Equal(["behind", "rope"], list.Lines.ToArray().Select(l => l.name));
    }

    /// <summary>
    /// "eye" and "second" share depth 1, and "eye" goes first because Boot makes it before running
    /// the build action.
    /// </summary>
    [Fact]
    public void Cameras_draw_in_rising_depth_equal_depths_in_the_order_they_came_alive_pictures_apart()
    {
        Boot(() =>
        {
            Camera.depth = 1f;
            foreach (var (name, depth) in new[] { ("overlay", 2f), ("back", -1f), ("second", 1f) })
                new GameObject(name).AddComponent<Camera>().depth = depth;
            // Its depth of -5 would put the mirror ahead of all the others, so its absence from
            // the first list shows that cameras with a target texture are kept apart.
            var mirror = new GameObject("mirror").AddComponent<Camera>();
            mirror.targetTexture = new RenderTexture(64, 64);
            mirror.depth = -5f;
        });
        var order = new List<Camera>();

        CameraOrder.Fill(Host.Engine.Drawing.Cameras, targets: false, order);
        Assert.Equal(["back", "eye", "second", "overlay"], order.Select(c => c.name));

        // The same list is passed again, so Fill has to replace the four names from the first call
        // rather than add to them.
        CameraOrder.Fill(Host.Engine.Drawing.Cameras, targets: true, order);
        Assert.Equal(["mirror"], order.Select(c => c.name));
    }
}

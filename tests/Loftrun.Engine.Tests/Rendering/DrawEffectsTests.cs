/*
 * Checks which blob shadows and particle bursts are gathered for a view, and that gathering a
 * steady frame allocates no memory. Tests build a scene in Boot, collect it into a draw list and
 * look at the list's Shadows and Bursts. Most go through the inherited Collect helper; the layer
 * test drives its own DrawList, since the layer is given to the constructor. The allocation test
 * calls the list directly so that it measures gathering alone.
 */
namespace Loftrun.Engine.Tests;

/// <summary>The blob shadows and particle bursts a view draws, and a steady frame's gathering.</summary>
public sealed class DrawEffectsTests : DrawListTest
{
    /// <summary>
    /// The box is 0.5 thick and centred 0.25 below top, so its upper face lies exactly at top. It
    /// runs from z = -100 to 200, which puts ground under the casters behind the camera and far
    /// away too; those are left out for other reasons.
    /// </summary>
    private static void Ground(float top = 0f, int layer = 0)
    {
        var ground = new GameObject("ground") { layer = layer };
        ground.transform.position = new Vector3(0f, top - 0.25f, 50f);
        ground.AddComponent<BoxCollider>().size = new Vector3(40f, 0.5f, 300f);
    }

    /// <summary>
    /// The heights are of cube centres, so the undersides are 0.5 lower: the hovering cube is 2.5
    /// above the ground and gets a shadow, the one too high is 7.5 above and gets none.
    /// </summary>
    public static TheoryData<string, Vector3, bool, bool, int> Casters => new()
    {
        // name, caster's centre (a unit cube), casts shadows, ground below, shadows
        { "standing on the ground", new Vector3(0f, 0.5f, 10f), true, true, 1 },
        { "hovering a little", new Vector3(0f, 3f, 10f), true, true, 1 },
        { "casting none", new Vector3(0f, 0.5f, 10f), false, true, 0 },
        { "too high above the ground", new Vector3(0f, 8f, 30f), true, true, 0 },
        { "with no ground below", new Vector3(0f, 0.5f, 10f), true, false, 0 },
        { "behind the camera", new Vector3(0f, 0.5f, -10f), true, true, 0 },
        { "beyond the shadow distance", new Vector3(0f, 0.5f, BlobShadows.Distance + 5f), true, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Casters))]
    public void A_seen_caster_near_the_camera_over_ground_in_reach_is_a_shadow_candidate(string name, Vector3 centre, bool casts, bool ground, int shadows)
    {
        Boot(() =>
        {
            if (ground) Ground();
            Mesh(name, centre).castShadows = casts;
        });

        var list = Collect();

        Assert.Equal(shadows, list.Shadows.All.Length);
        if (shadows == 0) return;
        var s = list.Shadows.All[0];
        // Y is the height of the ground that was hit, not that of the caster, while the blob's
        // middle lies straight below the caster.
        Assert.Equal(0f, s.Y, 4);
        Assert.Equal(new Vector2(centre.X, centre.Z), (s.Min + s.Max) * 0.5f);
        // Wider than the caster, and fainter the higher it is.
        Assert.True(s.Max.X - s.Min.X > 1f);
        Assert.InRange(s.Alpha, 0.01f, 0.38f);
        // The drawn blob is placed 0.03 above the ground it falls on.
        Assert.True(Vector3.Distance(new Vector3(centre.X, 0.03f, centre.Z), s.World().Translation) < 1e-4f);
    }

    /// <summary>
    /// The legs cover x from -0.55 to -0.05 and from 0.05 to 0.55, so they do not touch, yet they
    /// stand close enough to be merged. The far box is well apart in both x and z.
    /// </summary>
    [Fact]
    public void Casters_that_stand_together_share_one_shadow_and_apart_have_their_own()
    {
        Boot(() =>
        {
            Ground();
            Mesh("left leg", new Vector3(-0.3f, 0.5f, 10f), scale: 0.5f).castShadows = true;
            Mesh("right leg", new Vector3(0.3f, 0.5f, 10f), scale: 0.5f).castShadows = true;
            Mesh("far box", new Vector3(3f, 0.5f, 14f)).castShadows = true;
        });

        var shadows = Collect().Shadows.All;

        Assert.Equal(2, shadows.Length);
        Assert.True(shadows[0].Min.X < -0.3f && shadows[0].Max.X > 0.3f, "one blob under both legs");
    }

    /// <summary>
    /// With no layer named the shadow lands on the first thing below the lamp, the table top at
    /// 0.75 + 0.25 = 1. With "Water" named the table is passed over and the shadow reaches the
    /// ground on layer 4, at 0.
    /// </summary>
    [Theory]
    [InlineData(null, 1.0f)]
    [InlineData("Water", 0f)]
    public void Shadows_fall_on_the_shadow_layer_only_when_one_is_named(string? layer, float groundY)
    {
        var list = new DrawList(layer);
        Boot(() =>
        {
            Ground(0f, layer: 4);
            // A table on the default layer between the caster and the ground.
            var table = new GameObject("table");
            table.transform.position = new Vector3(0f, 0.75f, 10f);
            table.AddComponent<BoxCollider>().size = new Vector3(2f, 0.5f, 2f);
            Mesh("lamp", new Vector3(0f, 2f, 10f)).castShadows = true;
        });
        var renderers = new List<Renderer>();
        Object.FindObjectsOfType(renderers, includeInactive: true);
        // The scene's renderers are handed over first; the Collect below then gathers from them
        // for one view.
        list.BeginScene(Host.Engine.Drawing, renderers);

        list.Collect(Host.Engine.Drawing, new ViewVolume(Camera, 540, 960), Labels);

        Assert.Equal(groundY, Assert.Single(list.Shadows.All.ToArray()).Y, 4);
    }

    /// <summary>
    /// The stopped effect runs no frames afterwards, so Stop has to take the burst away at once.
    /// The one played out gets 40 frames, enough for its particles to end.
    /// </summary>
    public static TheoryData<string, Action<ParticleSystem>, int, int> Bursts => new()
    {
        // name, what is done to the effect in front of the camera, frames run after, bursts drawn
        { "just played", p => p.Play(), 1, 1 },
        { "never played", _ => { }, 1, 0 },
        { "played out", p => p.Play(), 40, 0 },
        { "stopped", p => { p.Play(); p.Stop(); }, 0, 0 },
        { "with no particles", p => { p.burstCount = 0; p.Play(); }, 1, 0 },
        { "played behind the camera", p => { p.transform.position = new Vector3(0f, 0f, -30f); p.Play(); }, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Bursts))]
    public void Only_bursts_in_flight_inside_the_view_are_drawn(string name, Action<ParticleSystem> act, int frames, int drawn)
    {
        ParticleSystem effect = null!;
        Boot(() =>
        {
            effect = new GameObject(name).AddComponent<ParticleSystem>();
            effect.transform.position = new Vector3(0f, 0f, 10f);
        });
        act(effect);
        Host.RunFrames(frames);

        var bursts = Collect().Bursts;

        Assert.Equal(drawn, bursts.Length);
        // The effect's own count is the measure, so the test holds whatever the default burst size
        // is.
        if (drawn == 1) Assert.Equal(effect.burstCount, bursts[0].Count);
    }

    /// <summary>
    /// The pop is a child of the pink balloon and takes its material's colour, in one group. The
    /// confetti has a start colour and a palette of two, which makes 1 + 2 = 3 groups, with the
    /// start colour first.
    /// </summary>
    [Fact]
    public void A_burst_takes_its_balloons_colour_and_confetti_groups_its_flakes_by_colour()
    {
        ParticleSystem pop = null!, confetti = null!;
        var palette = new[] { Color.yellow, Color.blue };
        Boot(() =>
        {
            var balloon = Mesh("balloon", new Vector3(-1f, 0f, 10f), Loftrun.Engine.Mesh.Sphere, new Material("pink", new Color(1f, 0.4f, 0.7f)));
            pop = new GameObject("pop").AddComponent<ParticleSystem>();
            pop.transform.SetParent(balloon.transform, false);
            pop.useParentColor = true;
            confetti = new GameObject("confetti").AddComponent<ParticleSystem>();
            confetti.transform.position = new Vector3(1f, 0f, 10f);
            confetti.startColor = Color.red;
            confetti.palette = palette;
        });
        pop.Play();
        confetti.Play();
        Host.RunFrame();

        var bursts = Collect().Bursts.ToArray();

        Assert.Equal(2, bursts.Length);
        Assert.Equal(new Color(1f, 0.4f, 0.7f), bursts[0].Color);
        Assert.Equal(1, bursts[0].Groups);
        Assert.False(bursts[0].Confetti);
        Assert.Equal(3, bursts[1].Groups);
        Assert.Equal([Color.red, Color.yellow, Color.blue], Enumerable.Range(0, 3).Select(g => bursts[1].GroupColor(g)));
        // Particles start at the burst's origin and fly apart.
        var spread = Vector3.Distance(bursts[1].ParticleWorld(0).Translation, bursts[1].ParticleWorld(1).Translation);
        // After a single frame the two particles must have parted, but not by much.
        Assert.InRange(spread, 1e-4f, 2f);
    }

    /// <summary>
    /// Fills a scene with every kind of drawn thing, gathers it until the code is warm, then
    /// measures 50 more gatherings. Any allocation in them, however small, fails the test.
    /// </summary>
    [Fact]
    public void Gathering_a_steady_frame_allocates_nothing()
    {
        var palette = new[] { Color.yellow, Color.blue };
        TextLabel label = null!;
        Boot(() =>
        {
            Ground();
            var glass = new Material("glass", new Color(1f, 1f, 1f, 0.5f));
            for (var i = 0; i < 300; i++)
            {
                // Lays out 60 rows from z = 4 to 151.5 in five columns, x = -8 to 8. Many lie
                // outside the view or far off, which is why the counts at the end are ranges.
                var z = 4f + i % 60 * 2.5f;
                Mesh($"block {i}", new Vector3((i / 60 - 2) * 4f, 0.5f, z), i % 3 == 0 ? Loftrun.Engine.Mesh.Sphere : Loftrun.Engine.Mesh.Cube,
                    new Material($"m{i % 7}", new Color(i % 7 / 7f, 0.5f, 0.5f))).castShadows = true;
                Mesh($"pane {i}", new Vector3(0f, 2f, z), Loftrun.Engine.Mesh.Plane, glass);
            }
            label = new GameObject("step").AddComponent<TextLabel>();
            label.transform.position = new Vector3(0f, 1f, 6f);
            new GameObject("rope").AddComponent<LineRenderer>();
            var confetti = new GameObject("confetti").AddComponent<ParticleSystem>();
            confetti.transform.position = new Vector3(0f, 1f, 8f);
            confetti.palette = palette;
            // Long enough that the burst is still in flight when the frames are gathered.
            confetti.startLifetime = 100f;
        });
        Labels.Sizes[label] = Vector2.One;
        Object.FindObjectOfType<ParticleSystem>()!.Play();
        Collect();
        // Made once, outside the measured loop, so that its own cost is not counted.
        var view = new ViewVolume(Camera, 540, 960);
        // A few frames first: what the runtime makes the first times code runs in this process is not the frame's.
        for (var i = 0; i < 5; i++) List.Collect(Host.Engine.Drawing, view, Labels);

        // Counts this thread's allocations alone, so tests running on other threads do not disturb
        // the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++) List.Collect(Host.Engine.Drawing, view, Labels);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // A frame with something of every kind in it.
        Assert.InRange(List.Opaque.Length, 100, 300);
        Assert.InRange(List.Transparent.Length, 100, 301);
        Assert.InRange(List.Shadows.All.Length, 2, 300);
        Assert.Equal(1, List.Bursts.Length);
        Assert.Equal(1, List.Lines.Length);
    }
}

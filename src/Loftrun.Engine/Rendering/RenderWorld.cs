using System.Runtime.InteropServices;

namespace Loftrun.Engine;

/// <summary>What there is to draw in the running engine: renderers, cameras, lights, playing effects.</summary>
internal sealed class RenderWorld
{
    private readonly List<Renderer> _renderers = new();
    // Renderers switched off since the list was last read: they leave it together at the next read or
    // add. One by one, each removal searched the list, and a scene unload switches off every renderer.
    private readonly List<Renderer> _leaving = new(256);

    /// <summary>The renderers switched on, in the order they were switched on.</summary>
    public List<Renderer> Renderers
    {
        get
        {
            Flush();
            return _renderers;
        }
    }
    public readonly List<Camera> Cameras = new();
    public readonly List<Light> Lights = new();
    private readonly List<ParticleSystem> _playing = new(64);
    private long _aliveOrder;

    /// <summary>Bursts still flying (a burst outlives its renderer being switched off).</summary>
    public List<ParticleSystem> Playing => _playing;

    /// <summary>The still meshes filed by place, once a drawing has asked for them (never headless).</summary>
    public StaticCells? Cells { get; private set; }

    /// <summary>
    /// While <see cref="Cells"/> is made: the renderers a view visits every frame, those not in the cells
    /// (meshes that move, labels, lines), in the order of <see cref="Renderers"/>.
    /// </summary>
    public readonly List<Renderer> Unfiled = new();

    public void Add(Renderer r)
    {
        Flush();
        r._aliveOrder = ++_aliveOrder;
        _renderers.Add(r);
        if (Cells != null && IsVisited(r)) Unfiled.Add(r);
    }

    /// <summary>Takes the renderer's first entry out of the list, as <see cref="List{T}.Remove"/> does, when the list is next read.</summary>
    public void Remove(Renderer r)
    {
        if (r._leaving++ == 0) _leaving.Add(r);
        if (Cells == null) return;
        if (Cells.Holds(r)) Cells.Dropped(r);
        else if (IsVisited(r)) Unfiled.Remove(r);
    }

    /// <summary>Room for <paramref name="count"/> renderers, switched on or leaving, so neither list grows mid-run.</summary>
    public void Reserve(int count)
    {
        Flush();
        _renderers.EnsureCapacity(count);
        _leaving.EnsureCapacity(count);
    }

    private void Flush()
    {
        if (_leaving.Count == 0) return;
        var list = CollectionsMarshal.AsSpan(_renderers);
        var kept = 0;
        for (var i = 0; i < list.Length; i++)
        {
            var r = list[i];
            if (r._leaving > 0)
            {
                r._leaving--;
                continue;
            }
            list[kept++] = r;
        }
        _renderers.RemoveRange(kept, list.Length - kept);
        // Removals of a renderer that was not in the list (or not that many times) come to nothing.
        foreach (var r in _leaving) r._leaving = 0;
        _leaving.Clear();
    }

    /// <summary>
    /// Files the meshes switched on now by place; the others, and every renderer switched on later, are
    /// visited each frame. Made again at each scene load.
    /// </summary>
    public void FileStill()
    {
        var renderers = Renderers;
        Cells ??= new StaticCells(this);
        Cells.Build(renderers);
        Unfiled.Clear();
        Unfiled.EnsureCapacity(renderers.Capacity);
        foreach (var r in renderers)
            if (IsVisited(r) && !Cells.Holds(r)) Unfiled.Add(r);
    }

    /// <summary>A mesh left the cells (it moved): it joins the visited ones at its place in the order.</summary>
    public void Unfile(Renderer r)
    {
        int lo = 0, hi = Unfiled.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (Unfiled[mid]._aliveOrder < r._aliveOrder) lo = mid + 1;
            else hi = mid;
        }
        Unfiled.Insert(lo, r);
    }

    // What a view looks at: meshes, labels and lines (effects draw from the playing bursts).
    private static bool IsVisited(Renderer r) => r is MeshRenderer or TextLabel or LineRenderer;

    public void TrackParticles(ParticleSystem p)
    {
        if (!_playing.Contains(p)) _playing.Add(p);
    }

    /// <summary>Moves effect clocks on by one frame.</summary>
    public void Advance(float dt)
    {
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var p = _playing[i];
            p.time += dt;
            if (p.IsDestroyed || p.time >= p.startLifetime) _playing.RemoveAt(i);
        }
    }
}

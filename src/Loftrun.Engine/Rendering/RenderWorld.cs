namespace Loftrun.Engine;

/// <summary>What there is to draw in the running engine: renderers, cameras, lights, playing effects.</summary>
internal sealed class RenderWorld
{
    public readonly List<Renderer> Renderers = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<Light> Lights = new();
    private readonly List<ParticleSystem> _playing = new(64);

    /// <summary>Bursts still flying (a burst outlives its renderer being switched off).</summary>
    public List<ParticleSystem> Playing => _playing;

    public void Add(Renderer r) => Renderers.Add(r);
    public void Remove(Renderer r) => Renderers.Remove(r);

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

namespace Loftrun.Engine;

/// <summary>What a drawing backend reads of the running engine: the lists it draws from, never to change.</summary>
public sealed class DrawingView
{
    private readonly RenderWorld _render;
    private readonly UiSystem _ui;

    internal DrawingView(RenderWorld render, UiSystem ui)
    {
        _render = render;
        _ui = ui;
    }

    public IReadOnlyList<Renderer> Renderers => _render.Renderers;

    /// <summary>
    /// The renderers outside the still meshes' cells, in the order of <see cref="Renderers"/>: every label
    /// and line among them, and the meshes that move (all renderers until a draw list has filed the scene).
    /// </summary>
    public IReadOnlyList<Renderer> UnfiledRenderers => _render.Cells != null ? _render.Unfiled : _render.Renderers;

    internal RenderWorld World => _render;
    public IReadOnlyList<Camera> Cameras => _render.Cameras;
    public IReadOnlyList<Light> Lights => _render.Lights;

    /// <summary>Particle bursts still flying.</summary>
    public IReadOnlyList<ParticleSystem> PlayingEffects => _render.Playing;

    public IReadOnlyList<Canvas> Canvases => _ui.Canvases;

    /// <summary>The focused button while its focus is to be drawn, else null.</summary>
    public Button? ShownFocus => _ui.Focus.Visible && _ui.Focus.Current is { } b && b.isActiveAndEnabled ? b : null;

    /// <summary>An object's components in the order they were added (no copy, unlike GetComponents).</summary>
    public static IReadOnlyList<Component> ComponentsOf(GameObject go) => go.ComponentList;

    /// <summary>Where the last burst of an effect started.</summary>
    public static Vector3 BurstOrigin(ParticleSystem effect) => effect.burstOrigin;

    /// <summary>Seed of the last burst's particle directions and speeds.</summary>
    public static int BurstSeed(ParticleSystem effect) => effect.burstSeed;

    /// <summary>A transform's children in order (no copy).</summary>
    public static IReadOnlyList<Transform> ChildrenOf(Transform t) => t._children;
}

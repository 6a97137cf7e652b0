using Rl = Raylib_cs;

namespace Loftrun.Desktop.Drawing;

/// <summary>
/// World labels drawn into pictures with their smaller levels, a couple a frame as labels come within
/// reach of the main camera, so neither the first frame nor the arrival of the staircase waits for all of them.
/// </summary>
internal sealed class LabelPictures(FontSet fonts) : ILabelPictures, IDisposable
{
    private const int LabelPixels = 112;
    private const int PerFrame = 2;
    private const float LookAhead = 60f;

    private readonly Dictionary<TextLabel, Entry> _labels = new();
    private readonly TextLayout _layout = new();

    private sealed class Entry
    {
        /// <summary>The drawn label with its smaller levels (a plain texture; the drawing target is let go).</summary>
        public Rl.Texture2D Picture;
        public string? Text;
        public float FontSize;
        public Color Color, Outline;
        public Vector2 WorldSize;
    }

    public bool TryGetWorldSize(TextLabel label, out Vector2 size)
    {
        if (_labels.TryGetValue(label, out var entry) && entry.Picture.Id != 0)
        {
            size = entry.WorldSize;
            return true;
        }
        size = default;
        return false;
    }

    /// <summary>The picture of a label that has one (see <see cref="TryGetWorldSize"/>).</summary>
    public Rl.Texture2D Picture(TextLabel label) => _labels[label].Picture;

    /// <summary>
    /// A new scene: lets go of the pictures of the labels that were destroyed with the old one, and gives
    /// each label of the new one an (empty) entry, so drawing its picture later adds nothing to the table.
    /// </summary>
    public void BeginScene(IReadOnlyList<Renderer> sceneRenderers)
    {
        foreach (var (label, entry) in _labels)
        {
            if (!label.IsDestroyed) continue;
            Rl.Raylib.UnloadTexture(entry.Picture);
            _labels.Remove(label);
        }
        _labels.EnsureCapacity(_labels.Count + sceneRenderers.Count + 64);
        for (var i = 0; i < sceneRenderers.Count; i++)
            if (sceneRenderers[i] is TextLabel label && !_labels.ContainsKey(label)) _labels[label] = new Entry();
    }

    /// <summary>Draws the pictures of a few labels near the main camera whose text or looks changed.</summary>
    public void PrepareNear(IReadOnlyList<Renderer> renderers)
    {
        var camera = Camera.main;
        var reach = (RenderSettings.fog ? RenderSettings.fogEndDistance : camera?.farClipPlane ?? 400f) + LookAhead;
        var reach2 = reach * reach;
        var budget = PerFrame;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not TextLabel label || IsCurrent(label)) continue;
            if (camera != null && Vector3.DistanceSquared(label.transform.position, camera.transform.position) > reach2) continue;
            if (budget-- <= 0) break;
            Prepare(label);
        }
    }

    private bool IsCurrent(TextLabel label)
        => _labels.TryGetValue(label, out var entry)
           && ReferenceEquals(entry.Text, label.text) && entry.FontSize == label.fontSize && entry.Color == label.color && entry.Outline == label.outlineColor;

    private void Prepare(TextLabel label)
    {
        var text = label.text;
        _labels.TryGetValue(label, out var entry);
        if (entry == null)
        {
            entry = new Entry();
            _labels[label] = entry;
        }
        else if (entry.Picture.Id != 0)
        {
            Rl.Raylib.UnloadTexture(entry.Picture);
            entry.Picture = default;
        }
        entry.Text = text;
        entry.FontSize = label.fontSize;
        entry.Color = label.color;
        entry.Outline = label.outlineColor;
        if (string.IsNullOrEmpty(text) || label.fontSize <= 0f) return;

        var font = fonts.Bold;
        var pixelsPerUnit = LabelPixels / label.fontSize;
        _layout.Source = null;
        _layout.Build(font, text, LabelPixels, pixelsPerUnit, 0f, 0f, true, false, TextAnchor.MiddleCenter);
        var outline = LabelPixels * 0.07f;
        var pad = outline + 4f;
        var w = Math.Clamp((int)MathF.Ceiling(_layout.Width + pad * 2f), 4, 4096);
        var h = Math.Clamp((int)MathF.Ceiling(_layout.Height + pad * 2f), 4, 4096);
        var target = Rl.Raylib.LoadRenderTexture(w, h);
        Rl.Raylib.BeginTextureMode(target);
        // Cleared to the outline's colour, fully clear, so filtered edges never darken into black.
        Rl.Raylib.ClearBackground(Colors.ToRaylib(label.outlineColor.WithAlpha(0f)));
        Rl.Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Rl.Raylib.BeginBlendMode(Rl.BlendMode.CustomSeparate);
        var probe = Draw2D.Probe;
        Draw2D.Probe = null;
        TextDrawer.Draw(font, _layout, pad, pad, label.color, label.outlineColor.WithAlpha(MathF.Min(1f, label.outlineColor.a * 1.4f)), outline);
        Draw2D.Probe = probe;
        Rl.Raylib.EndBlendMode();
        Rl.Raylib.EndTextureMode();
        // Read back and give it its smaller levels on the processor (see Textures.UploadWithMipmaps).
        var image = Rl.Raylib.LoadImageFromTexture(target.Texture);
        Rl.Raylib.UnloadRenderTexture(target);
        entry.Picture = Textures.UploadWithMipmaps(image);
        var worldPerPixel = label.worldScale / pixelsPerUnit;
        entry.WorldSize = new Vector2(w * worldPerPixel, h * worldPerPixel);
    }

    public void Dispose()
    {
        foreach (var entry in _labels.Values)
            if (entry.Picture.Id != 0) Rl.Raylib.UnloadTexture(entry.Picture);
        _labels.Clear();
    }
}

/*
 * Draws blended surfaces from far to near, and turns text labels into textured cards that join the
 * same list. BeginFrame calls PrepareLabel for labels whose stored picture is out of date; it
 * renders the text once into a texture kept in _labels. CollectLabel then adds a card for each
 * label that has a picture and is in view, and DrawTransparent sorts the list and draws it. A
 * label without a picture yet is simply left out of the frame.
 */
using Rl = Raylib_cs;

namespace Loftrun.Desktop.Drawing;

/// <summary>See-through surfaces and world labels, back to front; labels are drawn into pictures a couple a frame as they come within reach.</summary>
internal sealed unsafe partial class SceneRenderer
{
    private const int LabelPixels = 112;
    private const int LabelsPerFrame = 2;
    /// <summary>
    /// Added to the fog end, or to the far plane without fog: with fog ending at 100, labels within
    /// 160 units get their pictures before they can be seen.
    /// </summary>
    private const float LabelLookAhead = 60f;

    private readonly Dictionary<TextLabel, LabelPicture> _labels = new();
    private readonly TextLayout _labelLayout = new();

    /// <summary>
    /// Text is compared by reference, which is cheap each frame; a new string with the same
    /// characters counts as a change and redraws the picture.
    /// </summary>
    private bool IsCurrent(TextLabel label)
        => _labels.TryGetValue(label, out var picture)
           && ReferenceEquals(picture.Text, label.text) && picture.FontSize == label.fontSize && picture.Color == label.color && picture.Outline == label.outlineColor;

    private void DrawTransparent()
    {
        if (_transparentCount == 0) return;
        // Only the small keys are sorted; each key's Index points to its item, which stays where
        // it is in _items.
        _transparent.AsSpan(0, _transparentCount).Sort(BackToFront);
        // With depth writes on, a see-through surface could block another one that overlaps it.
        Rl.Rlgl.DisableDepthMask();
        _probe?.DepthMask(false);
        for (var i = 0; i < _transparentCount; i++)
        {
            ref var item = ref _items[_transparent[i].Index];
            if (item.Mode == ShaderSource.ModeUnlitFogged) _plain.ApplyPlain(item.Mode);
            else _plain.Apply(item.Material, item.Mode);
            DrawSingle(ref item);
        }
        Rl.Rlgl.EnableDepthMask();
        _probe?.DepthMask(true);
        _plain.Invalidate();
    }

    private sealed class LabelPicture
    {
        /// <summary>The drawn label with its smaller levels (a plain texture; the drawing target is let go).</summary>
        public Rl.Texture2D Picture;
        public string? Text;
        public float FontSize;
        public Color Color, Outline;
        /// <summary>
        /// Size of the whole picture, padding included, before the label's own transform is
        /// applied.
        /// </summary>
        public Vector2 WorldSize;
    }

    private void PrepareLabel(TextLabel label)
    {
        var text = label.text;
        if (IsCurrent(label)) return;
        _labels.TryGetValue(label, out var picture);
        if (picture == null)
        {
            picture = new LabelPicture();
            _labels[label] = picture;
        }
        else if (picture.Picture.Id != 0)
        {
            Rl.Raylib.UnloadTexture(picture.Picture);
            picture.Picture = default;
        }
        // Recorded before the empty-text return, so a blank label counts as current and does not
        // use up the budget every frame.
        picture.Text = text;
        picture.FontSize = label.fontSize;
        picture.Color = label.color;
        picture.Outline = label.outlineColor;
        if (string.IsNullOrEmpty(text) || label.fontSize <= 0f) return;

        var font = _fonts.Bold;
        // The text is always drawn at the same pixel size, whatever its font size: a font size of
        // 4 gives 28 pixels per unit.
        var pixelsPerUnit = LabelPixels / label.fontSize;
        _labelLayout.Source = null;
        _labelLayout.Build(font, text, LabelPixels, pixelsPerUnit, 0f, 0f, true, false, TextAnchor.MiddleCenter);
        var outline = LabelPixels * 0.07f;
        // Leaves room for the outline on every side, plus a few clear pixels so filtering does not
        // cut the edge.
        var pad = outline + 4f;
        var w = Math.Clamp((int)MathF.Ceiling(_labelLayout.Width + pad * 2f), 4, 4096);
        var h = Math.Clamp((int)MathF.Ceiling(_labelLayout.Height + pad * 2f), 4, 4096);
        var target = Rl.Raylib.LoadRenderTexture(w, h);
        Rl.Raylib.BeginTextureMode(target);
        // Cleared to the outline's colour, fully clear, so filtered edges never darken into black.
        Rl.Raylib.ClearBackground(Colors.ToRaylib(label.outlineColor.WithAlpha(0f)));
        Rl.Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Rl.Raylib.BeginBlendMode(Rl.BlendMode.CustomSeparate);
        var probe = Draw2D.Probe;
        // The 2D probe is muted here so that drawing into the picture is not reported as screen
        // drawing, then put back.
        Draw2D.Probe = null;
        TextDrawer.Draw(font, _labelLayout, pad, pad, label.color, label.outlineColor.WithAlpha(MathF.Min(1f, label.outlineColor.a * 1.4f)), outline);
        Draw2D.Probe = probe;
        Rl.Raylib.EndBlendMode();
        Rl.Raylib.EndTextureMode();
        // Read back and give it its smaller levels on the processor (see Textures.UploadWithMipmaps).
        var image = Rl.Raylib.LoadImageFromTexture(target.Texture);
        Rl.Raylib.UnloadRenderTexture(target);
        picture.Picture = Textures.UploadWithMipmaps(image);
        // Undoes the pixel scaling: at 28 pixels per unit and a world scale of 1, a 280-pixel
        // picture is 10 units wide.
        var worldPerPixel = label.worldScale / pixelsPerUnit;
        picture.WorldSize = new Vector2(w * worldPerPixel, h * worldPerPixel);
    }

    private void CollectLabel(TextLabel label)
    {
        if (!_labels.TryGetValue(label, out var picture) || picture.Picture.Id == 0) return;
        var world = Matrix4x4.CreateScale(picture.WorldSize.X, picture.WorldSize.Y, 1f) * label.transform.localToWorldMatrix;
        var centre = world.Translation;
        // Half the card's diagonal, enlarged by the greatest axis scale: a 4 by 3 card at scale 1
        // gives 2.5.
        var radius = picture.WorldSize.Length() * 0.5f * MathF.Max(1f, MaxScale(label.transform.localToWorldMatrix));
        if (!Visible(centre, radius, out var distance)) return;
        ref var item = ref NewItem(out var index);
        item.Mesh = _meshes.Card;
        item.Material = DefaultMaterial;
        item.World = world;
        item.Color = Color.white;
        item.Texture = picture.Picture;
        item.Mode = ShaderSource.ModeUnlitFogged;
        AddTransparent(new SortKey { Distance = distance, Index = index, Material = -1, Mesh = item.Mesh.Id });
    }
}

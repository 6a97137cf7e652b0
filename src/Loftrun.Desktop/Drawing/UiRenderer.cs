/*
 * Each frame, Draw keeps the scene renderer and window height in fields that the nested drawing
 * methods read, then walks every active canvas from parent to children and puts the focus ring on
 * top. When the engine's load count has changed, it first drops the layouts of destroyed texts and
 * prepares layouts and textures for the loaded scene. A widget that appears later gets its own on
 * first draw, through the same two dictionaries. CollectShownTargets is a separate walk that only
 * gathers camera pictures. Canvas rectangles count up from the bottom, so they are flipped to
 * window pixels before drawing.
 */
using Rl = Raylib_cs;

namespace Loftrun.Desktop.Drawing;

/// <summary>
/// Draws the canvases over the 3D view, lowest sorting order first, each in hierarchy order: images
/// (pictures, or rounded rectangles drawn by code), pictures of second cameras and text.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    /// <summary>
    /// Side of the disc texture in pixels. A corner uses one quarter, 64 by 64, so a larger radius
    /// on screen magnifies it.
    /// </summary>
    private const int CornerSize = 128;

    private readonly FontSet _fonts;
    private readonly string? _assets;
    /// <summary>
    /// Textures owned by this renderer, one for each sprite, kept until Dispose. A failed load is
    /// kept too, as a white pixel, so its warning is logged once and not on every frame.
    /// </summary>
    private readonly Dictionary<Sprite, Rl.Texture2D> _sprites = new();
    private readonly Dictionary<Text, TextLayout> _layouts = new();
    private readonly Rl.Texture2D _corner;
    /// <summary>
    /// Starts at -1 so the first Draw sees a difference from a load count of zero or more and
    /// prepares the scene.
    /// </summary>
    private int _sceneLoads = -1;
    private int _screenHeight;
    private SceneRenderer _scene = null!;

    /// <summary>
    /// Uploads the disc texture, so the window and its GL context must already be open.
    /// </summary>
    public UiRenderer(FontSet fonts, string? assetsDirectory)
    {
        _fonts = fonts;
        _assets = assetsDirectory;
        _corner = MakeCircle();
    }

    /// <summary>Pictures of second cameras that an active widget shows this frame.</summary>
    public HashSet<RenderTexture> ShownTargets { get; } = new();

    public void CollectShownTargets(EngineRuntime engine)
    {
        ShownTargets.Clear();
        var canvases = engine.Drawing.Canvases;
        for (var i = 0; i < canvases.Count; i++)
            if (canvases[i].isActiveAndEnabled) CollectTargets(canvases[i].gameObject);
    }

    /// <summary>
    /// Uses the same activity tests as DrawNode but not the colour test, so a RawImage with zero
    /// alpha still counts as shown. A picture used by two widgets enters the set once.
    /// </summary>
    private void CollectTargets(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        var comps = DrawingView.ComponentsOf(go);
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is RawImage { enabled: true, texture: { } t } raw && !raw.IsDestroyed) ShownTargets.Add(t);
        var children = DrawingView.ChildrenOf(go.transform);
        for (var i = 0; i < children.Count; i++) CollectTargets(children[i].gameObject);
    }

    public void Draw(EngineRuntime engine, SceneRenderer scene, int height)
    {
        _scene = scene;
        _screenHeight = height;
        if (_sceneLoads != engine.LoadCount)
        {
            _sceneLoads = engine.LoadCount;
            // Current .NET lets a dictionary remove entries while it is being enumerated; adding
            // one here would make the loop throw.
            foreach (var text in _layouts.Keys)
                if (text.IsDestroyed) _layouts.Remove(text);
            PrepareScene();
        }
        var canvases = engine.Drawing.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.isActiveAndEnabled) continue;
            DrawNode(canvas.gameObject, canvas.scaleFactor);
        }
        if (engine.Drawing.ShownFocus is { } focused) DrawFocus(focused);
        // Sends what raylib still has queued, so state changed after this call cannot affect the
        // canvases.
        Rl.Rlgl.DrawRenderBatchActive();
    }

    private static readonly Rl.Color FocusRing = new(255, 214, 10, 255);
    private static readonly Rl.Color FocusGlow = new(255, 214, 10, 90);

    /// <summary>A bright ring round the focused button with a soft glow outside it, over everything.</summary>
    private void DrawFocus(Button button)
    {
        // Only the root object is searched for a canvas; without one the rectangle is taken as
        // pixels, at scale 1.
        var canvas = button.transform.root.GetComponent<Canvas>();
        var scale = canvas?.scaleFactor ?? 1f;
        var r = button.focusRect;
        var rect = new Rl.Rectangle(r.x * scale, _screenHeight - (r.y + r.height) * scale, r.width * scale, r.height * scale);
        // At scale 1 the ring is 10 pixels thick and covers 2 to 12 pixels outside the button. The
        // glow is 22 thick and starts at 12, so the two meet without overlapping.
        var ring = MathF.Max(3f, 10f * scale);
        Frame(rect, ring * 2.2f, ring * 1.2f, FocusGlow);
        Frame(rect, ring, ring * 0.2f, FocusRing);
    }

    // A frame of the given thickness whose inner edge lies gap outside the rectangle.
    private static void Frame(Rl.Rectangle d, float thickness, float gap, Rl.Color color)
    {
        var x0 = d.X - gap - thickness;
        var y0 = d.Y - gap - thickness;
        var w = d.Width + 2f * (gap + thickness);
        var h = d.Height + 2f * (gap + thickness);
        Draw2D.Rectangle(new Rl.Rectangle(x0, y0, w, thickness), color);
        Draw2D.Rectangle(new Rl.Rectangle(x0, y0 + h - thickness, w, thickness), color);
        // The side bars stop short of the top and bottom bars. If they overlapped, the half-clear
        // glow would be blended twice and show brighter corners.
        Draw2D.Rectangle(new Rl.Rectangle(x0, y0 + thickness, thickness, h - 2f * thickness), color);
        Draw2D.Rectangle(new Rl.Rectangle(x0 + w - thickness, y0 + thickness, thickness, h - 2f * thickness), color);
    }

    // Every text and picture of the new scene, shown or not yet (a panel opened at the start tap), gets its
    // layout and texture now, so a panel that opens mid-run makes nothing new as it is drawn.
    private readonly List<Text> _sceneTexts = new();
    private readonly List<Image> _sceneImages = new();

    private void PrepareScene()
    {
        Loftrun.Engine.Object.FindObjectsOfType(_sceneTexts, includeInactive: true);
        // Room for 16 more than the scene needs, so a few texts created mid-run do not make the
        // dictionary grow during a frame.
        _layouts.EnsureCapacity(_layouts.Count + _sceneTexts.Count + 16);
        foreach (var text in _sceneTexts)
            if (!_layouts.ContainsKey(text)) _layouts[text] = new TextLayout();
        // The list is reused, so it is emptied to avoid keeping a past scene's texts alive.
        _sceneTexts.Clear();
        Loftrun.Engine.Object.FindObjectsOfType(_sceneImages, includeInactive: true);
        _sprites.EnsureCapacity(_sprites.Count + _sceneImages.Count + 16);
        // Called only to fill the cache; the returned texture is not needed here.
        foreach (var image in _sceneImages)
            if (image.sprite is { } sprite) SpriteTexture(sprite);
        _sceneImages.Clear();
    }

    /// <summary>
    /// Draws an object's own components in list order and then its children, so children cover
    /// their parents. An inactive object hides its whole subtree.
    /// </summary>
    private void DrawNode(GameObject go, float scale)
    {
        if (!go.activeInHierarchy) return;
        var comps = DrawingView.ComponentsOf(go);
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Image { enabled: true } image when !image.IsDestroyed:
                    DrawImage(image, scale);
                    break;
                case RawImage { enabled: true } raw when !raw.IsDestroyed:
                    DrawRaw(raw, scale);
                    break;
                case Text { enabled: true } text when !text.IsDestroyed:
                    DrawText(text, scale);
                    break;
            }
        }
        var children = DrawingView.ChildrenOf(go.transform);
        for (var i = 0; i < children.Count; i++) DrawNode(children[i].gameObject, scale);
    }

    /// <summary>A widget's rectangle in pixels, origin at the top left as the window counts.</summary>
    private Rl.Rectangle PixelRect(Graphic g, float scale)
    {
        // The rectangle's top edge, y plus height, becomes the window's y. With a window 1080
        // high, scale 2, y 100 and height 50, the result is 1080 - 300 = 780, and 100 pixels high.
        var r = g.rectTransform.canvasRect;
        return new Rl.Rectangle(r.x * scale, _screenHeight - (r.y + r.height) * scale, r.width * scale, r.height * scale);
    }

    /// <summary>
    /// A button tints only graphics on its own object; a disabled button leaves the colour as it
    /// is.
    /// </summary>
    private static Color Tint(Graphic g)
    {
        var color = g.color;
        var button = g.GetComponent<Button>();
        if (button != null && button.enabled) color *= button.currentTint;
        return color;
    }

    // ------------------------------------------------------------------ images

    private void DrawImage(Image image, float scale)
    {
        var color = Tint(image);
        // This is less than one step of 8-bit alpha (1/255 is about 0.0039), so nothing visible is
        // skipped.
        if (color.a <= 0.003f) return;
        var dst = PixelRect(image, scale);
        if (dst.Width <= 0f || dst.Height <= 0f) return;
        var clipped = image.type == ImageType.Filled && image.fillAmount < 0.9999f;
        if (clipped)
        {
            // Must return before the clip is set, because EndClip is reached only at the end of
            // the method.
            if (image.fillAmount <= 0f) return;
            // The picture is drawn at full size and cut from the right: 200 pixels wide at a fill
            // of 0.25 shows the left 50. The extra row makes up for rounding y down: from 10.6
            // with height 20 the picture ends at 30.6, while a clip of 20 from 10 would end at 30.
            Draw2D.Clip((int)MathF.Floor(dst.X), (int)MathF.Floor(dst.Y), (int)MathF.Ceiling(dst.Width * image.fillAmount), (int)MathF.Ceiling(dst.Height) + 1);
        }
        var tint = Colors.ToRaylib(color);
        if (image.sprite is { } sprite)
        {
            var texture = SpriteTexture(sprite);
            // A sliced image without borders has no corners to keep, so it is drawn as one piece.
            if (image.type == ImageType.Sliced && sprite.border != Vector4.Zero) DrawSliced(texture, sprite, dst, scale, tint);
            else
            {
                if (image.preserveAspect) dst = Fit(dst, texture.Width / (float)Math.Max(1, texture.Height));
                // Turned about its centre by the turn about the screen's forward axis (counter-clockwise on screen).
                var turn = ScreenTurnDegrees(image.transform);
                var centre = new Vector2(dst.Width / 2f, dst.Height / 2f);
                // The position names the point that the centre lands on, so it moves by half the
                // size: a 100 by 40 picture at (10, 20) is placed by (60, 40). The turn is negated
                // because y runs downwards on screen.
                var at = new Rl.Rectangle(dst.X + centre.X, dst.Y + centre.Y, dst.Width, dst.Height);
                Draw2D.Picture(texture, new Rl.Rectangle(0, 0, texture.Width, texture.Height), at, centre, -turn, tint);
            }
        }
        else
        {
            RoundedRect(dst, image.cornerRadius * scale, tint);
        }
        if (clipped) Draw2D.EndClip();
    }

    /// <summary>How far a widget's +x axis is turned towards the screen's up, in degrees.</summary>
    private static float ScreenTurnDegrees(Transform t)
    {
        var rotation = t.rotation;
        if (rotation == Quaternion.Identity) return 0f;
        // Turning the x axis and measuring its angle keeps only what shows on screen. A quarter
        // turn about z gives (0, 1), so 90 degrees.
        var x = Vector3.Transform(Vector3.UnitX, rotation);
        return MathF.Atan2(x.Y, x.X) * (180f / MathF.PI);
    }

    private static Rl.Rectangle Fit(Rl.Rectangle r, float aspect)
    {
        // A box wider than the picture keeps its height and is centred sideways: 200 by 100 with
        // aspect 1 becomes 100 by 100, moved right by 50. The caller has already turned away empty
        // boxes, so the division is sound.
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rl.Rectangle(r.X + (r.Width - w) / 2f, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rl.Rectangle(r.X, r.Y + (r.Height - h) / 2f, r.Width, h);
    }

    /// <summary>Nine pieces: corners keep their size (in canvas units), edges and middle stretch.</summary>
    private static void DrawSliced(Rl.Texture2D texture, Sprite sprite, Rl.Rectangle dst, float scale, Rl.Color tint)
    {
        var tw = (float)texture.Width;
        var th = (float)texture.Height;
        // Borders are given in the sprite's own units, so these factors convert them to pixels of
        // the loaded texture, which may have another size.
        var sx = tw / Math.Max(1, sprite.width);
        var sy = th / Math.Max(1, sprite.height);
        float left = sprite.border.X, bottom = sprite.border.Y, right = sprite.border.Z, top = sprite.border.W;
        var dl = left * scale;
        var dr = right * scale;
        var dt = top * scale;
        var db = bottom * scale;
        // Corners shrink together when the rectangle is smaller than its borders.
        var kx = dl + dr > dst.Width ? dst.Width / (dl + dr) : 1f;
        var ky = dt + db > dst.Height ? dst.Height / (dt + db) : 1f;
        // With borders of 30 and 30 in a width of 40, kx is 2/3, so each side becomes 20 and no
        // middle is left to draw.
        dl *= kx;
        dr *= kx;
        dt *= ky;
        db *= ky;
        Span<float> srcX = [0f, left * sx, tw - right * sx, tw];
        // Rows count from the top of the texture, so the top border comes first here although the
        // sprite stores it last.
        Span<float> srcY = [0f, top * sy, th - bottom * sy, th];
        Span<float> dstX = [dst.X, dst.X + dl, dst.X + dst.Width - dr, dst.X + dst.Width];
        Span<float> dstY = [dst.Y, dst.Y + dt, dst.Y + dst.Height - db, dst.Y + dst.Height];
        for (var row = 0; row < 3; row++)
        for (var col = 0; col < 3; col++)
        {
            var dw = dstX[col + 1] - dstX[col];
            var dh = dstY[row + 1] - dstY[row];
            if (dw <= 0f || dh <= 0f) continue;
            var src = new Rl.Rectangle(srcX[col], srcY[row], srcX[col + 1] - srcX[col], srcY[row + 1] - srcY[row]);
            Draw2D.Picture(texture, src, new Rl.Rectangle(dstX[col], dstY[row], dw, dh), Vector2.Zero, 0f, tint);
        }
    }

    /// <summary>A rounded rectangle with smooth corners (quarters of a soft-edged disc).</summary>
    private void RoundedRect(Rl.Rectangle d, float radius, Rl.Color tint)
    {
        // Capped at half the shorter side so corners cannot overlap: 100 by 40 with radius 30 gets
        // 20, which makes round ends.
        var r = MathF.Min(radius, MathF.Min(d.Width, d.Height) * 0.5f);
        if (r < 0.75f)
        {
            Draw2D.Rectangle(d, tint);
            return;
        }
        const float h = CornerSize / 2f;
        Draw2D.Picture(_corner, new Rl.Rectangle(0, 0, h, h), new Rl.Rectangle(d.X, d.Y, r, r), Vector2.Zero, 0f, tint);
        Draw2D.Picture(_corner, new Rl.Rectangle(h, 0, h, h), new Rl.Rectangle(d.X + d.Width - r, d.Y, r, r), Vector2.Zero, 0f, tint);
        Draw2D.Picture(_corner, new Rl.Rectangle(0, h, h, h), new Rl.Rectangle(d.X, d.Y + d.Height - r, r, r), Vector2.Zero, 0f, tint);
        Draw2D.Picture(_corner, new Rl.Rectangle(h, h, h, h), new Rl.Rectangle(d.X + d.Width - r, d.Y + d.Height - r, r, r), Vector2.Zero, 0f, tint);
        // A full-height middle column, then side strips between the corners. No two pieces
        // overlap, so a half-clear tint is blended once everywhere.
        if (d.Width - 2f * r > 0f) Draw2D.Rectangle(new Rl.Rectangle(d.X + r, d.Y, d.Width - 2f * r, d.Height), tint);
        if (d.Height - 2f * r > 0f)
        {
            Draw2D.Rectangle(new Rl.Rectangle(d.X, d.Y + r, r, d.Height - 2f * r), tint);
            Draw2D.Rectangle(new Rl.Rectangle(d.X + d.Width - r, d.Y + r, r, d.Height - 2f * r), tint);
        }
    }

    private static Rl.Texture2D MakeCircle()
    {
        const int n = CornerSize;
        var image = Rl.Raylib.GenImageColor(n, n, new Rl.Color(255, 255, 255, 0));
        var pixels = (Rl.Color*)image.Data;
        const float radius = n / 2f;
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            var dx = x + 0.5f - radius;
            var dy = y + 0.5f - radius;
            // Measured from the pixel's centre, so the edge fades over one pixel: full up to 63.5
            // from the middle, half at 64 and clear from 64.5. The colour stays white throughout,
            // leaving the tint to colour it.
            var a = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
            pixels[y * n + x] = new Rl.Color((byte)255, (byte)255, (byte)255, (byte)(a * 255f));
        }
        return Textures.UploadWithMipmaps(image);
    }

    private Rl.Texture2D SpriteTexture(Sprite sprite)
    {
        if (_sprites.TryGetValue(sprite, out var texture)) return texture;
        texture = sprite.pixels != null ? FromPixels(sprite) : FromFile(sprite);
        _sprites[sprite] = texture;
        return texture;
    }

    private static Rl.Texture2D FromPixels(Sprite sprite)
    {
        int w = Math.Max(1, sprite.width), h = Math.Max(1, sprite.height);
        var src = sprite.pixels!;
        var image = Rl.Raylib.GenImageColor(w, h, new Rl.Color(255, 255, 255, 0));
        var pixels = (Rl.Color*)image.Data;
        // Missing pixels stay clear and surplus ones are ignored, so an array that does not match
        // the size cannot write outside the image.
        for (var i = 0; i < w * h && i < src.Length; i++) pixels[i] = Colors.ToRaylib(src[i]);
        // Must come before the upload, which blends neighbouring pixels into the smaller levels
        // and then frees the image.
        BleedEdges(pixels, w, h);
        return Textures.UploadWithMipmaps(image);
    }

    /// <summary>Gives clear pixels the colour of an opaque neighbour, so filtering does not darken edges.</summary>
    private static void BleedEdges(Rl.Color* p, int w, int h)
    {
        // Works in place, so colour already given to a clear pixel can pass to the next. It runs
        // on to the right and downwards within one pass, but moves only one pixel left or up, so
        // the second pass widens that side to two.
        for (var pass = 0; pass < 2; pass++)
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            ref var c = ref p[y * w + x];
            if (c.A != 0) continue;
            for (var k = 0; k < 4; k++)
            {
                var nx = x + (k == 0 ? -1 : k == 1 ? 1 : 0);
                var ny = y + (k == 2 ? -1 : k == 3 ? 1 : 0);
                // As an unsigned number -1 becomes huge, so one comparison catches both ends of
                // the range.
                if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                var n = p[ny * w + nx];
                // Clear black counts as having no colour yet; opaque black is a real colour and is
                // taken.
                if (n.A == 0 && (n.R | n.G | n.B) == 0) continue;
                c = new Rl.Color(n.R, n.G, n.B, (byte)0);
                break;
            }
        }
    }

    /// <summary>
    /// A relative path is joined to the assets directory when there is one. Every failure gives a
    /// blank picture, and all but an empty path log a warning.
    /// </summary>
    private Rl.Texture2D FromFile(Sprite sprite)
    {
        var path = sprite.path;
        if (string.IsNullOrEmpty(path)) return Blank();
        if (!Path.IsPathRooted(path) && _assets != null) path = Path.Combine(_assets, path);
        if (!File.Exists(path))
        {
            Log.Warning($"Picture '{path}' of sprite '{sprite.name}' is missing.");
            return Blank();
        }
        var image = Rl.Raylib.LoadImage(path);
        if (image.Width == 0 || image.Height == 0)
        {
            Log.Warning($"Picture '{path}' of sprite '{sprite.name}' could not be read.");
            return Blank();
        }
        return Textures.UploadWithMipmaps(image);
    }

    /// <summary>
    /// One opaque white pixel, so the widget shows as a block of its tint. Each call makes a new
    /// texture because Dispose unloads every cached one, and a shared one would be unloaded twice.
    /// </summary>
    private static Rl.Texture2D Blank()
    {
        var image = Rl.Raylib.GenImageColor(1, 1, new Rl.Color(255, 255, 255, 255));
        var texture = Rl.Raylib.LoadTextureFromImage(image);
        Rl.Raylib.UnloadImage(image);
        return texture;
    }

    // ------------------------------------------------------------------ second-camera pictures and text

    private void DrawRaw(RawImage raw, float scale)
    {
        // Nothing is drawn until the scene renderer has a target for this picture.
        if (raw.texture == null || !_scene.TryGetTarget(raw.texture, out var target)) return;
        var color = Tint(raw);
        if (color.a <= 0.003f) return;
        var tex = target.Texture;
        // Pictures drawn by a camera are stored bottom row first.
        Draw2D.Picture(tex, new Rl.Rectangle(0, 0, tex.Width, -tex.Height), PixelRect(raw, scale), Vector2.Zero, 0f, Colors.ToRaylib(color));
    }

    private void DrawText(Text text, float scale)
    {
        var value = text.text;
        // Uses the text's own colour, so a button's tint does not reach it.
        if (string.IsNullOrEmpty(value) || text.color.a <= 0.003f) return;
        var box = PixelRect(text, scale);
        // Larger text only where the text may shrink back into its rectangle.
        var size = text.fontSize * scale * (text.shrinkToFit ? Text.sizeScale : 1f);
        if (size < 1f) return;
        // Catches texts created since the scene was prepared.
        if (!_layouts.TryGetValue(text, out var layout))
        {
            layout = new TextLayout();
            _layouts[text] = layout;
        }
        var font = _fonts.Face(text.bold);
        // The string is compared by reference, so assigning a new string with the same letters
        // lays the text out again.
        if (!layout.Matches(value, size, box.Width, box.Height, text.bold, text.shrinkToFit, text.alignment))
            layout.Build(font, value, size, scale, box.Width, box.Height, text.bold, text.shrinkToFit, text.alignment);
        // MaxSize is taken after shrinking, so the outline thins along with the text, down to one
        // pixel: size 40 and width 0.1 give 4.
        var outline = MathF.Max(1f, layout.MaxSize * text.outlineWidth);
        TextDrawer.Draw(font, layout, box.X, box.Y, text.color, text.outlineColor, outline);
    }

    /// <summary>
    /// Needs the GL context, so call it before the window closes. The fonts belong to the caller
    /// and are left alone.
    /// </summary>
    public void Dispose()
    {
        foreach (var texture in _sprites.Values)
            if (texture.Id != 0) Rl.Raylib.UnloadTexture(texture);
        _sprites.Clear();
        Rl.Raylib.UnloadTexture(_corner);
    }
}

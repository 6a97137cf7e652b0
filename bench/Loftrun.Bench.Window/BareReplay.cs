/*
 * Replays recorded frames through Raylib and rlgl calls, without the game's own drawing code.
 * Prepare loads the uniform values that held when the recording began, then DrawFrame or
 * DrawFrameAndRead walks one frame's slice of the command list, where each command is a kind and
 * an index into that kind's own list. Uniform commands only store a value in one of two shader
 * sets, plain or instanced; it reaches the GPU when a mesh is next drawn with a program that lacks
 * it. Because programs and uniforms keep their state between frames, frames depend on what was
 * replayed before them. Creating, drawing and disposing all need the Raylib window open.
 */
using System.Numerics;
using Loftrun.Desktop.Drawing;
using Rl = Raylib_cs;

/// <summary>
/// The bare loop: draws recorded frames with the window library's own calls and nothing else — the same shader
/// texts compiled here, each draw with the program the game drew it with, one material, the recorded uniforms,
/// meshes, transforms, sky, lines and interface calls.
/// </summary>
internal sealed unsafe class BareReplay : IDisposable
{
    private readonly Flavour _plain = new(false);
    private readonly Flavour _instanced = new(true);
    private Rl.Material _material;
    /// <summary>
    /// Matrices of the latest BeginView, kept so DrawSky can put them back after drawing with
    /// identity matrices.
    /// </summary>
    private Matrix4x4 _modelView, _projection;

    public BareReplay()
    {
        _material = Rl.Raylib.LoadMaterialDefault();
    }

    /// <summary>Sets what the game's shaders held when the recording started (untimed: the game did it before).</summary>
    public void Prepare(Recording rec)
    {
        // Setting only stores values, so the flushes below do the uploading; without them the
        // first frame drawn would pay for it.
        for (var i = 0; i < rec.Initial.Count; i++) SetUniform(rec.Initial.Items[i]);
        _plain.FlushAll();
        _instanced.FlushAll();
    }

    public void DrawFrame(Recording rec, int frame)
    {
        Rl.Raylib.BeginDrawing();
        DrawCommands(rec, frame);
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Raylib.EndDrawing();
    }

    /// <summary>Draws a frame as <see cref="DrawFrame"/> does and reads the picture before it is shown; the caller unloads it.</summary>
    public Rl.Image DrawFrameAndRead(Recording rec, int frame)
    {
        Rl.Raylib.BeginDrawing();
        DrawCommands(rec, frame);
        // Shapes and glyphs wait in rlgl's batch, so they must be flushed before the read or they
        // would be missing from the image. The read comes before EndDrawing because that call
        // swaps the buffers.
        Rl.Rlgl.DrawRenderBatchActive();
        var image = Rl.Raylib.LoadImageFromScreen();
        Rl.Raylib.EndDrawing();
        return image;
    }

    private void DrawCommands(Recording rec, int frame)
    {
        // The range includes from and excludes to.
        var (from, to) = rec.FrameRange(frame);
        var commands = rec.Commands.Items;
        var i = from;
        while (i < to)
        {
            var (kind, index) = commands[i];
            switch (kind)
            {
                case DrawKind.Clear: Rl.Raylib.ClearBackground(rec.Colors.Items[index]); break;
                case DrawKind.BeginTarget: Rl.Raylib.BeginTextureMode(rec.Targets.Items[index]); break;
                case DrawKind.EndTarget: Rl.Raylib.EndTextureMode(); break;
                case DrawKind.BeginView:
                    (_modelView, _projection) = rec.Views.Items[index];
                    // This camera does not shape the picture: both of its matrices are overwritten
                    // just below. The call is needed for the 3D state it sets up, such as depth
                    // testing, and to pair with EndMode3D.
                    Rl.Raylib.BeginMode3D(new Rl.Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 45f, Rl.CameraProjection.Perspective));
                    Rl.Rlgl.SetMatrixProjection(_projection);
                    Rl.Rlgl.SetMatrixModelView(_modelView);
                    Rl.Rlgl.EnableBackfaceCulling();
                    Rl.Rlgl.SetCullFace(0);
                    break;
                case DrawKind.EndView:
                    // Undoes the cull mode set in BeginView, so drawing after the view starts from
                    // mode 1 again.
                    Rl.Rlgl.SetCullFace(1);
                    Rl.Raylib.EndMode3D();
                    break;
                case DrawKind.Uniform: SetUniform(rec.Uniforms.Items[index]); break;
                case DrawKind.Mesh: DrawMesh(rec, rec.Meshes.Items[index]); break;
                case DrawKind.DepthMask:
                    if (rec.DepthMasks.Items[index]) Rl.Rlgl.EnableDepthMask();
                    else Rl.Rlgl.DisableDepthMask();
                    break;
                // Bands and line corners are drawn a whole run at a time. The helper returns the
                // index of the next command to play, so continue skips the i++ below, which would
                // otherwise drop a command.
                case DrawKind.SkyBand: i = DrawSky(rec, i, to); continue;
                case DrawKind.LineVertex: i = DrawLines(rec, i, to); continue;
                // DrawLines consumes the end mark that follows its corners, so this case is met
                // only when no corner came directly before the mark.
                case DrawKind.EndLines: break;
                case DrawKind.Picture:
                {
                    ref var p = ref rec.Pictures.Items[index];
                    Rl.Raylib.DrawTexturePro(p.Texture, p.Source, p.Destination, p.Origin, p.Rotation, p.Tint);
                    break;
                }
                case DrawKind.Rectangle: Rl.Raylib.DrawRectangleRec(rec.Rectangles.Items[index].rectangle, rec.Rectangles.Items[index].color); break;
                case DrawKind.Glyph:
                {
                    ref var g = ref rec.Glyphs.Items[index];
                    Rl.Raylib.DrawTextCodepoint(rec.Fonts[g.Font], g.Codepoint, g.Position, g.Size, g.Color);
                    break;
                }
                case DrawKind.Clip:
                {
                    var (x, y, w, h) = rec.Clips.Items[index];
                    Rl.Raylib.BeginScissorMode(x, y, w, h);
                    break;
                }
                case DrawKind.EndClip: Rl.Raylib.EndScissorMode(); break;
            }
            i++;
        }
    }

    private void SetUniform(in UniformSet u) => (u.Instanced ? _instanced : _plain).Set(u.Location, u.Type, u.Value);

    private void DrawMesh(Recording rec, in MeshDraw d)
    {
        // Use uploads pending uniforms before returning the program, so it must come after the
        // Uniform commands that precede this mesh, which the replay order ensures.
        _material.Shader = (d.Instanced ? _instanced : _plain).Use(d.Program);
        _material.Maps[0].Color = d.Color;
        _material.Maps[0].Texture = d.Texture;
        // An instanced draw reads Count consecutive transforms from FirstTransform on; a plain
        // draw reads just the first. The array is pinned while native code reads it.
        fixed (Matrix4x4* transforms = &rec.Transforms.Items[d.FirstTransform])
        {
            if (d.Instanced) Rl.Raylib.DrawMeshInstanced(d.Mesh, _material, transforms, d.Count);
            else Rl.Raylib.DrawMesh(d.Mesh, _material, *transforms);
        }
    }

    private int DrawSky(Recording rec, int i, int to)
    {
        // rlgl applies the matrices in force when a batch is flushed, not when vertices are added.
        // Earlier vertices must therefore go out before the matrices change, and the bands before
        // they are restored.
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rl.Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Rlgl.DisableDepthMask();
        // The default texture is plain white, so the vertex colours come through unchanged.
        Rl.Rlgl.SetTexture(Rl.Rlgl.GetTextureIdDefault());
        Rl.Rlgl.Begin((int)Rl.DrawMode.Quads);
        // With identity matrices the vertices are already in clip space. This depth lies just
        // inside the far limit of 1, so the bands are not clipped yet stay behind nearer geometry.
        const float depth = 1f - 1e-6f;
        for (; i < to && rec.Commands.Items[i].kind == DrawKind.SkyBand; i++)
        {
            // A band spans the full width from Y0 to Y1, blending from Bottom to Top; alpha is
            // fixed at 255.
            ref var b = ref rec.Sky.Items[rec.Commands.Items[i].index];
            Rl.Rlgl.Color4ub(b.Bottom.R, b.Bottom.G, b.Bottom.B, 255);
            Rl.Rlgl.Vertex3f(-1f, b.Y0, depth);
            Rl.Rlgl.Vertex3f(1f, b.Y0, depth);
            Rl.Rlgl.Color4ub(b.Top.R, b.Top.G, b.Top.B, 255);
            Rl.Rlgl.Vertex3f(1f, b.Y1, depth);
            Rl.Rlgl.Vertex3f(-1f, b.Y1, depth);
        }
        Rl.Rlgl.End();
        Rl.Rlgl.SetTexture(0);
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableDepthMask();
        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Rlgl.SetCullFace(0);
        Rl.Rlgl.SetMatrixProjection(_projection);
        Rl.Rlgl.SetMatrixModelView(_modelView);
        return i;
    }

    private static int DrawLines(Recording rec, int i, int to)
    {
        // Corners are taken as separate triangles, three at a time. With corners at commands 10 to
        // 15 and EndLines at 16, two triangles are drawn and 17 is returned.
        Rl.Rlgl.Begin((int)Rl.DrawMode.Triangles);
        for (; i < to && rec.Commands.Items[i].kind == DrawKind.LineVertex; i++)
        {
            var (p, c) = rec.LineVertices.Items[rec.Commands.Items[i].index];
            Rl.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rl.Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        Rl.Rlgl.End();
        // Culling matters only at the flush, where the triangles are really drawn, so it is
        // switched off just around that call and both windings show.
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableBackfaceCulling();
        // The strip's end was recorded after its corners.
        return i < to && rec.Commands.Items[i].kind == DrawKind.EndLines ? i + 1 : i;
    }

    public void Dispose()
    {
        _plain.Dispose();
        _instanced.Dispose();
    }

    /// <summary>
    /// One vertex flavour's programs, as the game keeps them: the recorded uniforms are held (they name the
    /// whole program's locations) and reach a program when it next draws, only those it does not hold yet.
    /// </summary>
    private sealed class Flavour : IDisposable
    {
        /// <summary>
        /// The enum values serve as indices into the arrays below, so they must run from 0 without
        /// gaps.
        /// </summary>
        private static readonly SurfaceProgram[] Kinds = [SurfaceProgram.Full, SurfaceProgram.Lean, SurfaceProgram.Matte];

        private readonly Rl.Shader[] _shaders = new Rl.Shader[Kinds.Length];
        /// <summary>
        /// Indexed by program, then by position in UniformNames; negative where a program has no
        /// such uniform.
        /// </summary>
        private readonly int[][] _locations = new int[Kinds.Length][];
        /// <summary>
        /// Tells a uniform never uploaded to a program from one whose uploaded value happens to be
        /// zero.
        /// </summary>
        private readonly bool[][] _holds = new bool[Kinds.Length][];
        private readonly Vector4[][] _held = new Vector4[Kinds.Length][];
        /// <summary>
        /// Maps a location in the Full program back to a position in UniformNames, with -1 for
        /// unused locations.
        /// </summary>
        private readonly int[] _uniformAt;
        /// <summary>
        /// The latest recorded values, shared by the programs; _held keeps what each program last
        /// received.
        /// </summary>
        private readonly Vector4[] _values;
        private readonly bool[] _known;
        private readonly Rl.ShaderUniformDataType[] _types;

        public Flavour(bool instanced)
        {
            var names = SurfaceShader.UniformNames;
            _values = new Vector4[names.Length];
            _known = new bool[names.Length];
            _types = new Rl.ShaderUniformDataType[names.Length];
            foreach (var kind in Kinds)
            {
                var k = (int)kind;
                var shader = Rl.Raylib.LoadShaderFromMemory(ShaderSource.Vertex(instanced), SurfaceShader.FragmentOf(kind));
                if (!Rl.Raylib.IsShaderValid(shader)) throw new InvalidOperationException($"The {kind} surface program did not compile.");
                // DrawMeshInstanced feeds the per-instance matrices to the attribute found in this
                // slot, so it must point at the instanceTransform input instead of a model matrix
                // uniform.
                if (instanced) shader.Locs[(int)Rl.ShaderLocationIndex.MatrixModel] = Rl.Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
                _shaders[k] = shader;
                _locations[k] = new int[names.Length];
                _holds[k] = new bool[names.Length];
                _held[k] = new Vector4[names.Length];
                for (var i = 0; i < names.Length; i++) _locations[k][i] = Rl.Raylib.GetShaderLocation(shader, names[i]);
            }
            var full = _locations[(int)SurfaceProgram.Full];
            // Full locations of 4, -1 and 0 give a table of five entries: 2, -1, -1, -1, 0.
            _uniformAt = new int[full.Max() + 1];
            Array.Fill(_uniformAt, -1);
            for (var i = 0; i < full.Length; i++)
                if (full[i] >= 0) _uniformAt[full[i]] = i;
        }

        /// <summary>A value sent to the whole program's location <paramref name="location"/>.</summary>
        public void Set(int location, Rl.ShaderUniformDataType type, Vector4 value)
        {
            // Locations come from the recording, so one that is out of range or unmapped is
            // rejected here instead of setting the wrong uniform.
            var uniform = location >= 0 && location < _uniformAt.Length ? _uniformAt[location] : -1;
            if (uniform < 0) throw new InvalidOperationException($"The recording sets location {location}, which no uniform of the whole program has here.");
            _known[uniform] = true;
            _values[uniform] = value;
            _types[uniform] = type;
        }

        public Rl.Shader Use(SurfaceProgram program)
        {
            Flush((int)program);
            return _shaders[(int)program];
        }

        public void FlushAll()
        {
            for (var k = 0; k < Kinds.Length; k++) Flush(k);
        }

        private void Flush(int k)
        {
            var locations = _locations[k];
            var holds = _holds[k];
            var held = _held[k];
            var shader = _shaders[k];
            for (var i = 0; i < locations.Length; i++)
            {
                var loc = locations[i];
                // Skips uniforms the program lacks, ones not set yet and ones it already holds. A
                // value changed from A to B and back to A between two draws with the same program
                // costs no upload.
                if (loc < 0 || !_known[i] || (holds[i] && held[i] == _values[i])) continue;
                holds[i] = true;
                held[i] = _values[i];
                var v = _values[i];
                var type = _types[i];
                // Values are stored as four floats whatever their type, so each is cut down to the
                // form its type needs; the default case passes the full vector.
                switch (type)
                {
                    case Rl.ShaderUniformDataType.Int: Rl.Raylib.SetShaderValue(shader, loc, (int)v.X, type); break;
                    case Rl.ShaderUniformDataType.Float: Rl.Raylib.SetShaderValue(shader, loc, v.X, type); break;
                    case Rl.ShaderUniformDataType.Vec3: Rl.Raylib.SetShaderValue(shader, loc, new Vector3(v.X, v.Y, v.Z), type); break;
                    default: Rl.Raylib.SetShaderValue(shader, loc, v, type); break;
                }
            }
        }

        public void Dispose()
        {
            foreach (var shader in _shaders) Rl.Raylib.UnloadShader(shader);
        }
    }
}

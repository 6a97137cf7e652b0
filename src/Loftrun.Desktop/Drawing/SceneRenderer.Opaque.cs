using Rl = Raylib_cs;

namespace Loftrun.Desktop.Drawing;

/// <summary>Opaque meshes: runs of the same mesh and shading, instanced from a few copies on, each copy in its own colour.</summary>
internal sealed unsafe partial class SceneRenderer
{
    private void DrawOpaque()
    {
        if (_opaqueCount == 0) return;
        _opaque.AsSpan(0, _opaqueCount).Sort(OpaqueOrder);
        var i = 0;
        while (i < _opaqueCount)
        {
            // A run of the same shading and mesh draws as one instanced call, whatever the colours.
            var j = i + 1;
            while (j < _opaqueCount && _opaque[j].Shading == _opaque[i].Shading && _opaque[j].Mesh == _opaque[i].Mesh) j++;
            DrawRun(i, j);
            i = j;
        }
    }

    private void DrawRun(int from, int to)
    {
        ref var first = ref _items[_opaque[from].Index];
        var count = to - from;
        if (count >= InstanceThreshold)
        {
            if (_instances.Length < count) _instances = new Matrix4x4[Math.Max(count, _instances.Length * 2)];
            for (var k = 0; k < count; k++)
            {
                ref var item = ref _items[_opaque[from + k].Index];
                _instances[k] = InstanceTransform(item.World, Colors.ToRaylib(item.Color));
            }
            _instanced.Apply(first.Material, first.Mode);
            UseMaterial(_instanced, Color.white, first.Texture);
            _probe?.Mesh(true, first.Mesh.Mesh, first.Texture, _material.Maps[0].Color, _instances.AsSpan(0, count));
            Rl.Raylib.DrawMeshInstanced(first.Mesh.Mesh, _material, _instances, count);
            DrawCalls++;
            return;
        }
        _plain.Apply(first.Material, first.Mode);
        for (var k = from; k < to; k++)
        {
            ref var item = ref _items[_opaque[k].Index];
            DrawSingle(ref item);
        }
    }

    /// <summary>An instance's transform as the instanced shader takes it, its colour in the bottom row.</summary>
    private static Matrix4x4 InstanceTransform(Matrix4x4 world, Rl.Color tint)
    {
        world.M14 = tint.R / 255f;
        world.M24 = tint.G / 255f;
        world.M34 = tint.B / 255f;
        return Matrix4x4.Transpose(world);
    }

    private void DrawSingle(ref DrawItem item)
    {
        UseMaterial(_plain, item.Color, item.Texture);
        var transform = Matrix4x4.Transpose(item.World);
        _probe?.Mesh(false, item.Mesh.Mesh, item.Texture, _material.Maps[0].Color, new ReadOnlySpan<Matrix4x4>(in transform));
        Rl.Raylib.DrawMesh(item.Mesh.Mesh, _material, transform);
        DrawCalls++;
    }

    private void UseMaterial(SurfaceShader shader, Color color, Rl.Texture2D texture)
    {
        _material.Shader = shader.Shader;
        _material.Maps[0].Color = Colors.ToRaylib(color);
        _material.Maps[0].Texture = texture;
    }
}

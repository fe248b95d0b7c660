using System.Numerics;
using Raylib_cs;
using Tarrow.Engine.Desktop;

namespace Tarrow.Engine.Desktop.Tests;

/// <summary>The parts of the host that need no window: key mapping and mesh expansion.</summary>
public class MappingTests
{
    [Fact]
    public void Every_engine_key_has_its_own_raylib_key()
    {
        var seen = new HashSet<KeyboardKey>();
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            var r = DesktopInput.ToRaylib(k);
            Assert.NotEqual(KeyboardKey.Null, r);
            Assert.True(seen.Add(r), $"{k} shares {r} with another key");
        }
        Assert.Equal(KeyboardKey.A, DesktopInput.ToRaylib(Key.A));
        Assert.Equal(KeyboardKey.Nine, DesktopInput.ToRaylib(Key.Alpha9));
        Assert.Equal(KeyboardKey.F12, DesktopInput.ToRaylib(Key.F12));
    }

    [Fact]
    public void Mesh_expansion_skips_triangles_with_bad_indices()
    {
        var mesh = new Mesh
        {
            Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY],
            Colors = [Color.Red, Color.Green, Color.Blue],
            Indices = [0, 1, 2, 0, 2, 7, 1, 2],
        };
        var into = Array.Empty<GpuVertex>();
        int n = MeshCache.Expand(mesh, ref into);
        Assert.Equal(3, n);
        Assert.Equal(Vector3.UnitX, into[1].Position);
        Assert.Equal(GpuVertex.Pack(Color.Blue), into[2].Color);
        // No texture coordinates given: they default to zero rather than reading past the array.
        Assert.Equal(Vector2.Zero, into[0].UV);
    }
}

using System.Numerics;
using Brinefolk.Desktop.Rendering;

namespace Brinefolk.Desktop.Tests;

public class SkyAndCullingTests
{
    [Fact]
    public void Cloud_picture_has_sky_between_clouds_and_tiles_without_a_seam()
    {
        const int size = 128;
        var px = SkyTextures.Clouds(size, 20_240_611);
        int Alpha(int x, int y) => px[(y * size + x) * 4 + 3];
        float cover = Enumerable.Range(0, size * size).Average(i => px[i * 4 + 3] / 255f);
        Assert.InRange(cover, 0.12f, 0.75f);
        // Across the wrap the picture changes no more than between neighbours inside it.
        double seamX = Enumerable.Range(0, size).Average(y => Math.Abs(Alpha(0, y) - Alpha(size - 1, y)));
        double seamY = Enumerable.Range(0, size).Average(x => Math.Abs(Alpha(x, 0) - Alpha(x, size - 1)));
        double inside = Enumerable.Range(0, size).Average(y => Math.Abs(Alpha(64, y) - Alpha(63, y)));
        Assert.True(seamX <= inside * 2 + 2 && seamY <= inside * 2 + 2, $"seam {seamX:F1}/{seamY:F1} vs {inside:F1}");
    }

    [Theory]
    // Boxes in front, behind, beside and straddling the view of a camera at the origin looking down -Z.
    [InlineData(-1, -1, -12, 1, 1, -10, true)]
    [InlineData(-1, -1, 10, 1, 1, 12, false)]
    [InlineData(40, -1, -12, 42, 1, -10, false)]
    [InlineData(-50, -1, -30, 50, 1, -20, true)]
    [InlineData(-1, -1, -1, 1, 1, 1, true)]
    public void Frustum_box_test_keeps_what_the_camera_can_see(float x0, float y0, float z0, float x1, float y1, float z1, bool seen)
    {
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY);
        var proj = GlSpace.Perspective(70f, 16f / 9f, 0.1f, 100f);
        var f = Frustum.From(view * proj);
        Assert.Equal(seen, f.Box(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1)));
        // The box test never drops what the looser sphere test would keep inside the frustum.
        var c = new Vector3(x0 + x1, y0 + y1, z0 + z1) * 0.5f;
        if (f.Sphere(c, 0.01f)) Assert.True(f.Box(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1)));
    }
}

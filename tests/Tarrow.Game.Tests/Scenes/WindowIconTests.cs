/*
 * Draws the window icon at one size and samples single pixels to check its shape, colours and
 * orientation.
 */
using Tarrow.Game.Scenes;

namespace Tarrow.Game.Tests.Scenes;

public class WindowIconTests
{
    private static (byte R, byte G, byte B, byte A) At(byte[] pixels, int size, float x, float y)
    {
        // Rows are stored one after another with four bytes a pixel. At size 64, (0.5, 0.3) is
        // column 32, row 19, so the index is (19 * 64 + 32) * 4 = 4992.
        int i = ((int)(y * size) * size + (int)(x * size)) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    [Fact]
    public void The_icon_is_the_wheel_upright_on_a_clear_ground()
    {
        const int size = 64;
        var icon = WindowIcon.Draw(size);
        Assert.Equal(size * size * 4, icon.Length);
        // Clear corners, an opaque rim, the triangle's pink window above the square's green one (rows run top down).
        Assert.Equal(0, At(icon, size, 0.02f, 0.02f).A);
        Assert.Equal(255, At(icon, size, 0.5f, 0.03f).A);
        var top = At(icon, size, 0.5f, 0.3f);
        var bottom = At(icon, size, 0.5f, 0.71f);
        Assert.True(top.R > 200 && top.G < 150, $"top {top}");
        Assert.True(bottom.G > 200 && bottom.R < 150, $"bottom {bottom}");
    }
}

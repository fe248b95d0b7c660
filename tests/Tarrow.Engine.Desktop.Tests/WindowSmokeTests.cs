using System.Numerics;
using Raylib_cs;
using Tarrow.Engine.Desktop;
using Xunit.Abstractions;

namespace Tarrow.Engine.Desktop.Tests;

/// <summary>
/// Opens a real window (under Xvfb on CI), renders the test scene and checks the screenshot.
/// Without a display there is nothing to open; the test says so and passes.
/// </summary>
public class WindowSmokeTests(ITestOutputHelper output)
{
    /// <summary>Updates the test canvas every frame with the current screen size.</summary>
    private sealed class CanvasDriver : Behaviour
    {
        public TestCanvas? Canvas;
        protected override void LateUpdate() => Canvas?.Build(Screen.Width, Screen.Height);
    }

    [SkippableTheory]
    [InlineData("high")]
    [InlineData("medium")]
    [InlineData("low")]
    public void Each_quality_tier_renders_scene_glow_and_interface_into_the_screenshot(string quality)
    {
        Skip.IfNot(DesktopHost.DisplayAvailable, Needs.Display);
        var shot = Path.Combine(Path.GetTempPath(), $"tarrow-desktop-smoke-{quality}.png");
        File.Delete(shot);
        var scene = new TestScene();
        var host = new DesktopHost(new RuntimeOptions { LogToConsole = false, PersistentSettings = false, DataDir = Path.GetTempPath() })
        {
            Frames = 60,
            ScreenshotPath = shot,
            QualityChoice = quality,
        };
        host.SceneSetup += runtime =>
        {
            host.Renderer!.SetFog(25, 70);
            scene.Build(runtime);
            new SceneObject("Canvas driver").AddComponent<CanvasDriver>().Canvas = scene.Canvas;
        };
        int exit = host.Run();
        output.WriteLine($"GL renderer: {host.GlRenderer}");
        output.WriteLine($"{host.Times.Count} frames: {host.Times.Summary()}; {host.Renderer!.DrawCalls} draw calls");
        output.WriteLine($"Screenshot: {shot}");
        Assert.Equal(0, exit);
        Assert.True(RenderQuality.TryParse(quality, out var asked));
        Assert.Equal(asked, host.Quality);
        // The glowing block is on screen, so the glow ran, on each tier that has one.
        Assert.Equal(RenderQuality.Look(host.Quality).Glow, host.Renderer.BloomRan);
        Assert.True(File.Exists(shot));
        // Drawing a frame must not feed the garbage collector (a few one-off cache entries are fine).
        Assert.True(host.Times.AllocatedBytesPerFrame < 64, $"{host.Times.AllocatedBytesPerFrame} bytes allocated per frame");

        var image = Raylib.LoadImage(shot);
        try
        {
            int w = image.Width, h = image.Height;
            // The screenshot is the whole window: 1280 x 800 unless the X screen is smaller.
            Assert.Equal((host.Runtime!.Screen.Width, host.Runtime.Screen.Height), (w, h));
            Color32 At(float x, float y) => Color32.From(Raylib.GetImageColor(image, (int)x, h - 1 - (int)y));

            var distinct = new HashSet<int>();
            for (int y = 0; y < h; y += 16)
                for (int x = 0; x < w; x += 16)
                    distinct.Add(At(x, y).Key);
            Assert.True(distinct.Count > 20, $"only {distinct.Count} distinct colours: the frame looks blank");

            // The one-sided marker lands where the camera says the world point projects.
            var expected = scene.Camera.WorldToScreenPoint(TestScene.MarkerPoint);
            var m = At(expected.X, expected.Y);
            Assert.True(m.R > 200 && m.G < 80 && m.B > 200, $"marker pixel at {expected.X:0},{expected.Y:0} is {m}");

            // The glow shows: red light spreads a few pixels past the red cube's left edge onto the
            // dark sky on every tier that glows, and on no other.
            var edge = scene.Camera.WorldToScreenPoint(new Vector3(-2.5f, 0.5f, 0.5f));
            int halo = At(edge.X - 6, edge.Y).R - At(edge.X - 60, edge.Y).R;
            if (RenderQuality.Look(host.Quality).Glow) Assert.True(halo > 15, $"only {halo} more red beside the cube: no glow");
            else Assert.True(halo < 8, $"{halo} more red beside the cube on a tier without glow");

            var panel = At(TestScene.PanelRect.Center.X, TestScene.PanelRect.Center.Y);
            Assert.True(panel.R > 230 && panel.G is > 100 and < 160 && panel.B < 40, $"panel pixel is {panel}");

            // The sky colour shows where nothing is drawn (top middle, above the lane's end).
            var sky = At(w / 2f, h - 5);
            Assert.True(sky.B > sky.R && sky.B > sky.G, $"sky pixel is {sky}");

            // The 48 px line of text leaves many white pixels in its band.
            int white = 0;
            for (int y = h - 140; y < h - 90; y++)
                for (int x = 20; x < 500; x++)
                    if (At(x, y) is { R: > 220, G: > 220, B: > 220 }) white++;
            Assert.True(white > 800, $"only {white} white text pixels");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [SkippableFact]
    public void A_screen_with_nothing_bright_skips_the_glow()
    {
        Skip.IfNot(DesktopHost.DisplayAvailable, Needs.Display);
        var host = new DesktopHost(new RuntimeOptions { LogToConsole = false, PersistentSettings = false, DataDir = Path.GetTempPath() })
        {
            Frames = 10,
            QualityChoice = "medium",
        };
        host.SceneSetup += _ =>
        {
            // A camera over a dim floor, as the menu has: nothing near the glow's threshold.
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.BackgroundColor = TestScene.Indigo;
            cam.Transform.Position = new Vector3(0, 2, -5);
            var floor = new SceneObject("Floor").AddComponent<MeshRenderer>();
            floor.Mesh = TestScene.Plane(10, 10, 2, 2);
            floor.Material = new Material("Unlit") { Color = new Color(0.1f, 0.05f, 0.2f) };
        };
        Assert.Equal(0, host.Run());
        Assert.False(host.Renderer!.BloomRan, "the glow ran over a dim scene");
    }

    private readonly record struct Color32(byte R, byte G, byte B)
    {
        public int Key => (R >> 3) << 10 | (G >> 3) << 5 | (B >> 3);
        public static Color32 From(Raylib_cs.Color c) => new(c.R, c.G, c.B);
    }
}

using System.Numerics;
using Raylib_cs;
using Tarrow.Engine.Desktop;

namespace Tarrow.Engine.Desktop.Tests;

/// <summary>A few frames in the window of an orthographic camera over a flat scene, and the last one's picture.</summary>
internal static class FlatShot
{
    /// <summary>
    /// Runs the window at <paramref name="quality"/> with a camera 5 units high each way from the centre,
    /// looking along +z at the scene <paramref name="build"/> makes; the caller unloads the image.
    /// </summary>
    public static (Camera Camera, Raylib_cs.Image Image) Take(string name, string quality, Color sky, Action<Camera> build)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"tarrow-{name}.png");
        File.Delete(shot);
        Camera camera = null!;
        var host = new DesktopHost(new RuntimeOptions { LogToConsole = false, PersistentSettings = false, DataDir = Path.GetTempPath() })
        {
            Frames = 4,
            ScreenshotPath = shot,
            QualityChoice = quality,
        };
        host.SceneSetup += _ =>
        {
            camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.Orthographic = true;
            camera.OrthographicSize = 5;
            camera.BackgroundColor = sky;
            camera.Transform.Position = new Vector3(0, 0, -10);
            build(camera);
        };
        Assert.Equal(0, host.Run());
        return (camera, Raylib.LoadImage(shot));
    }
}

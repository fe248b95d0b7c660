using System.Runtime.InteropServices;
using Raylib_cs;
using Tarrow.Engine.Desktop;
using Tarrow.Testing;

namespace Tarrow.Engine.Desktop.Tests;

/// <summary>A click pressed and let go while a frame is drawn, sent through the X server as a touchpad's tap would be.</summary>
public class QuickClickWindowTests
{
    private sealed class Tapper : Behaviour
    {
        public IntPtr Display;
        public int Frame;

        protected override void Update()
        {
            Frame++;
            var at = Raylib.GetWindowPosition();
            int x = (int)at.X + Screen.Width / 2, y = (int)at.Y + Screen.Height / 2;
            if (Frame == 10)
            {
                // Other test runs may have windows on the same X server; ours goes on top of them first.
                using (var windows = new XdndDrop())
                {
                    var ours = windows.FindWindow(Environment.ProcessId);
                    Assert.NotEqual(IntPtr.Zero, ours);
                    XRaiseWindow(Display, ours);
                }
                XTestFakeMotionEvent(Display, -1, x, y, 0);
                XFlush(Display);
            }
            if (Frame == 20)
            {
                // Both reach the X server at once, and this frame then takes a while: the window's next poll
                // finds the button up, as it was.
                XTestFakeButtonEvent(Display, 1, true, 0);
                XTestFakeButtonEvent(Display, 1, false, 0);
                XFlush(Display);
                Thread.Sleep(40);
            }
        }
    }

    [SkippableFact]
    public void A_tap_between_two_polls_clicks_the_button_once()
    {
        // The tap goes through the X server.
        Skip.IfNot(OperatingSystem.IsLinux(), "The tap test clicks through an X server, which only Linux runs here.");
        Skip.IfNot(DesktopHost.DisplayAvailable, Needs.Display);
        var display = XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, display);
        int clicks = 0;
        try
        {
            var host = new DesktopHost(new RuntimeOptions { LogToConsole = false, PersistentSettings = false, DataDir = Path.GetTempPath() }) { Frames = 45 };
            host.SceneSetup += runtime =>
            {
                new SceneObject("Camera").AddComponent<Camera>();
                var canvas = UI.CreateCanvas("Canvas");
                var button = UI.Create<Button>("Button", canvas.Transform);
                button.SceneObject.AddComponent<Image>();
                ((RectTransform)button.Transform).Stretch();
                button.OnClick.AddListener(() => clicks++);
                new SceneObject("Tapper").AddComponent<Tapper>().Display = display;
            };
            Assert.Equal(0, host.Run());
        }
        finally
        {
            XCloseDisplay(display);
        }
        Assert.Equal(1, clicks);
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XRaiseWindow(IntPtr display, IntPtr window);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);
}

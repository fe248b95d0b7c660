using System.Numerics;
using Raylib_cs;
using Tarrow.Engine.Desktop;

namespace Tarrow.Engine.Desktop.Tests;

/// <summary>A picture shown for the first time is uploaded in the middle of drawing the interface.</summary>
public class FirstUploadTests
{
    /// <summary>Two letters, then a picture no frame has drawn yet, in one batch of the interface.</summary>
    private sealed class LettersThenNewPicture : IUIDrawSource
    {
        public static readonly Rect Box = new(100, 200, 500, 260);
        private readonly Texture2D picture = new(4, 4, "Never drawn");

        public LettersThenNewPicture(Runtime runtime)
        {
            for (int y = 0; y < 4; y++)
                for (int x = 0; x < 4; x++) picture.SetPixel(x, y, new Color(1, 0.5f, 0));
            UIDrawSources.Register(runtime, this);
            DrawList.Add(new UIDrawCommand
            {
                Kind = UIDrawKind.Text,
                Text = "OO".AsMemory(),
                FontSize = 200,
                BoxSize = new Vector2(Box.Width, Box.Height),
                TextTransform = Matrix3x2.CreateTranslation(Box.X, Box.Y),
                Color = Color.White,
                Alignment = TextAnchor.LowerLeft,
                LineSpacing = 1,
            });
            var c = Color.White;
            DrawList.AddQuad(picture, BlendMode.Alpha,
                new UIVertex(new Vector2(800, 100), new Vector2(0, 0), c), new UIVertex(new Vector2(800, 200), new Vector2(0, 1), c),
                new UIVertex(new Vector2(900, 200), new Vector2(1, 1), c), new UIVertex(new Vector2(900, 100), new Vector2(1, 0), c));
        }

        public int SortingOrder => 0;
        public UIDrawList DrawList { get; } = new();
        public bool IsActiveAndEnabled => true;
    }

    [SkippableFact]
    public void Regression_letters_drawn_before_a_picture_shown_for_the_first_time_came_out_as_solid_blocks()
    {
        // The upload left the texture unit bound to nothing, and the letters gathered before it were drawn
        // with that: every glyph a filled rectangle (the loading cover's title on its first frame).
        Skip.IfNot(DesktopHost.DisplayAvailable, Needs.Display);
        var shot = Path.Combine(Path.GetTempPath(), $"tarrow-first-upload-{Guid.NewGuid():N}.png");
        var host = new DesktopHost(new RuntimeOptions { LogToConsole = false, PersistentSettings = false, DataDir = Path.GetTempPath() })
        {
            Frames = 1,
            ScreenshotPath = shot,
            QualityChoice = "low",
        };
        host.SceneSetup += runtime =>
        {
            new SceneObject("Camera").AddComponent<Camera>().BackgroundColor = TestScene.Indigo;
            _ = new LettersThenNewPicture(runtime);
        };
        Assert.Equal(0, host.Run());
        var image = Raylib.LoadImage(shot);
        try
        {
            int h = image.Height, white = 0, all = 0;
            var box = LettersThenNewPicture.Box;
            for (int y = (int)box.Y; y < (int)box.YMax; y++)
                for (int x = (int)box.X; x < (int)box.XMax; x++)
                {
                    all++;
                    if (Raylib.GetImageColor(image, x, h - 1 - y) is { R: > 200, G: > 200, B: > 200 }) white++;
                }
            // Two rings of an O cover well under a fifth of their box; two filled glyph rectangles nearly half.
            Assert.True(white > 0 && white < all / 5, $"{white} of {all} pixels white around the letters");
        }
        finally
        {
            Raylib.UnloadImage(image);
            File.Delete(shot);
        }
    }
}

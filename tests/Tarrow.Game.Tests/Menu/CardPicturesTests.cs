using Tarrow.Engine;
using Tarrow.Game;

namespace Tarrow.Game.Tests.Menu;

public class CardPicturesTests : IDisposable
{
    private readonly HeadlessHost host = new(new RuntimeOptions { LogToConsole = false, PersistentSettings = false });

    public CardPicturesTests() => CardPictures.RegisterWith(host.Runtime);

    public void Dispose() => host.Dispose();

    // Name, texture size and nine-slice border (the same on every side of a card, ends and sides on a button).
    public static TheoryData<string, int, int, float, float> Looks => new()
    {
        { "Blackbars", 720, 200, 54, 54 },
        { "Purplebars", 720, 200, 54, 54 },
        { "greenbars", 720, 200, 54, 54 },
        { "smallbutton", 280, 112, 58, 52 },
        { "smallbuttonpurple", 280, 112, 58, 52 },
        { "smallbuttonreward", 280, 112, 58, 52 },
        { "smallbuttonreward1", 280, 112, 58, 52 },
        { "smallbuttonreward2", 280, 112, 58, 52 },
        { "selectbars", 744, 224, 66, 66 },
        { "purpleunderselect", 744, 224, 66, 66 },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Each_picture_loads_at_twice_its_shown_size_with_clean_edges_and_a_stretchable_middle(string name, int width, int height, float side, float end)
    {
        var sprite = Resources.Load<Sprite>("UI/" + name);
        Assert.NotNull(sprite);
        var tex = sprite!.Texture;
        Assert.Equal((width, height), (tex.Width, tex.Height));
        Assert.Equal(new Vector4Borders(side, end, side, end), sprite.Border);
        Assert.Equal(200f, sprite.PixelsPerUnit);
        Assert.Equal("UI/" + name, tex.Name);

        // Clear in the corners, drawn in the middle of the rim, and an anti-aliased ramp between.
        Assert.Equal(0f, tex.GetPixel(0, 0).A);
        Assert.Equal(0f, tex.GetPixel(width - 1, height - 1).A);
        int row = height / 2;
        bool partial = false;
        float peak = 0;
        for (int x = 0; x < side; x++)
        {
            float a = tex.GetPixel(x, row).A;
            partial |= a > 0.05f && a < 0.95f;
            peak = MathF.Max(peak, a);
        }
        Assert.True(partial, "the edge should fade over a pixel or more");
        Assert.True(peak > 0.95f, "the rim should be solid");

        // Between the side borders every row is one colour, so stretching the middle leaves no seams.
        for (int y = 0; y < height; y++)
        {
            var left = tex.GetPixel((int)side, y);
            Assert.Equal(left, tex.GetPixel(width / 2, y));
            Assert.Equal(left, tex.GetPixel(width - 1 - (int)side, y));
        }
    }

    [Fact]
    public void The_library_draws_exactly_the_pictures_the_cards_load()
    {
        var expected = new List<string>();
        foreach (var row in Looks) expected.Add((string)row[0]);
        Assert.Equal(expected.Order(), CardPictures.Names.Order());
    }

    [Fact]
    public void Every_picture_has_its_own_colour()
    {
        var averages = new List<(string Name, Color Average)>();
        foreach (string name in CardPictures.Names) averages.Add((name, Average(Resources.Load<Sprite>("UI/" + name)!.Texture)));
        for (int i = 0; i < averages.Count; i++)
            for (int j = i + 1; j < averages.Count; j++)
            {
                var (a, b) = (averages[i].Average, averages[j].Average);
                float distance = MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
                Assert.True(distance > 0.08f, $"{averages[i].Name} and {averages[j].Name} look alike ({distance:0.000})");
            }
    }

    [Fact]
    public void A_picture_is_drawn_once_while_loaded_and_its_texture_is_released_when_unused()
    {
        var first = Resources.Load<Sprite>("UI/smallbutton");
        Assert.Same(first, Resources.Load<Sprite>("UI/smallbutton"));
        Assert.True(Resources.Unload("UI/smallbutton"));
        Assert.True(Resources.Unload("UI/smallbutton"));
        Assert.False(first!.Texture.Released);
        Assert.Equal(1, Resources.UnloadUnused());
        Assert.True(first.Texture.Released);
        Assert.NotSame(first, Resources.Load<Sprite>("UI/smallbutton"));
    }

    [Theory]
    [InlineData("UI/Bluebars", "UI/Bluebars")]
    [InlineData("UI/blackbars", "UI/blackbars")]
    [InlineData("UI/../x", "UI/../x")]
    [InlineData("UI/", "UI/")]
    public void A_bad_picture_name_fails_with_a_message_naming_it(string path, string named)
    {
        Assert.Null(Resources.Load<Sprite>(path));
        Assert.Contains(host.Runtime.Logger.Recent(), e => e.Level == LogLevel.Error && e.Message.Contains($"\"{named}\""));
        // The game keeps going: a good picture still loads afterwards.
        Assert.NotNull(Resources.Load<Sprite>("UI/Blackbars"));
    }

    [Fact]
    public void An_unknown_name_lists_the_pictures_there_are()
    {
        var e = Assert.Throws<KeyNotFoundException>(() => CardPictures.Draw("Bluebars"));
        Assert.Contains("\"UI/Bluebars\"", e.Message);
        Assert.Contains("greenbars", e.Message);
    }

    // The colour a picture shows on average, weighted by how opaque each pixel is.
    private static Color Average(Texture2D tex)
    {
        float r = 0, g = 0, b = 0, a = 0;
        for (int y = 0; y < tex.Height; y++)
            for (int x = 0; x < tex.Width; x++)
            {
                var c = tex.GetPixel(x, y);
                r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
            }
        return new Color(r / a, g / a, b / a);
    }
}

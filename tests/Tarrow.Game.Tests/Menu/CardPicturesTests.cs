/*
 * Checks the nine-slice pictures behind the song cards, loaded through Resources under "UI/"
 * names, and the slot that puts one on an Image. The constructor registers the pictures with a
 * headless runtime, which has to happen before a test loads one, and Dispose takes the runtime
 * down again. The first tests load on the test's own thread and look at pixels, names and
 * reference counts. The later ones call Slot(), which swaps in a scheduler that only queues work.
 * They then go through a fixed order: Show, RunAll to draw on other threads, and a host frame
 * before looking at the image.
 */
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
        // The borders run side, end, side, end, so a button has 58 on its sides and 52 on its
        // ends, while a bar has the same value all round.
        Assert.Equal(new Vector4Borders(side, end, side, end), sprite.Border);
        Assert.Equal(200f, sprite.PixelsPerUnit);
        Assert.Equal("UI/" + name, tex.Name);

        // Clear in the corners, drawn in the middle of the rim, and an anti-aliased ramp between.
        Assert.Equal(0f, tex.GetPixel(0, 0).A);
        Assert.Equal(0f, tex.GetPixel(width - 1, height - 1).A);
        int row = height / 2;
        bool partial = false;
        float peak = 0;
        // Walks in from the left edge at mid height, across the border only: 54 pixels for a bar.
        // At least one alpha must lie strictly between 0.05 and 0.95, so a hard jump from clear to
        // solid fails.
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
            // Samples the first and last columns inside the side borders and the centre one. For a
            // 720 wide bar with a border of 54 these are x = 54, 360 and 665, compared exactly.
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
        // Both lists are sorted, so the order of Names is free, but a missing, extra or repeated
        // name fails.
        Assert.Equal(expected.Order(), CardPictures.Names.Order());
    }

    [Fact]
    public void Every_picture_has_its_own_colour()
    {
        var averages = new List<(string Name, Color Average)>();
        foreach (string name in CardPictures.Names) averages.Add((name, Average(Resources.Load<Sprite>("UI/" + name)!.Texture)));
        // Starting j at i + 1 compares each pair once and no picture with itself; ten pictures
        // make 45 pairs.
        for (int i = 0; i < averages.Count; i++)
            for (int j = i + 1; j < averages.Count; j++)
            {
                var (a, b) = (averages[i].Average, averages[j].Average);
                // The sum of the three channel differences, from 0 to 3. A shift of 0.03 in every
                // channel gives 0.09 and just passes.
                float distance = MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
                Assert.True(distance > 0.08f, $"{averages[i].Name} and {averages[j].Name} look alike ({distance:0.000})");
            }
    }

    [Fact]
    public void A_picture_is_drawn_once_while_loaded_and_its_texture_is_released_when_unused()
    {
        var first = Resources.Load<Sprite>("UI/smallbutton");
        // The second load returns the same sprite but takes a reference of its own, which is why
        // two unloads succeed below.
        Assert.Same(first, Resources.Load<Sprite>("UI/smallbutton"));
        Assert.True(Resources.Unload("UI/smallbutton"));
        Assert.True(Resources.Unload("UI/smallbutton"));
        // Giving back the last reference does not release the texture by itself; that waits for
        // UnloadUnused, which reports how many pictures it let go.
        Assert.False(first!.Texture.Released);
        Assert.Equal(1, Resources.UnloadUnused());
        Assert.True(first.Texture.Released);
        Assert.NotSame(first, Resources.Load<Sprite>("UI/smallbutton"));
    }

    /// <summary>
    /// An unknown name, a known name in the wrong case, a path that climbs out of the folder, and
    /// no name at all.
    /// </summary>
    [Theory]
    [InlineData("UI/Bluebars", "UI/Bluebars")]
    [InlineData("UI/blackbars", "UI/blackbars")]
    [InlineData("UI/../x", "UI/../x")]
    [InlineData("UI/", "UI/")]
    public void A_bad_picture_name_fails_with_a_message_naming_it(string path, string named)
    {
        // A load that fails gives null and logs an error quoting the full path, where calling Draw
        // directly throws.
        Assert.Null(Resources.Load<Sprite>(path));
        Assert.Contains(host.Runtime.Logger.Recent(), e => e.Level == LogLevel.Error && e.Message.Contains($"\"{named}\""));
        // The game keeps going: a good picture still loads afterwards.
        Assert.NotNull(Resources.Load<Sprite>("UI/Blackbars"));
    }

    [Fact]
    public void An_unknown_name_lists_the_pictures_there_are()
    {
        // Draw takes the bare name, yet its message names the picture with the "UI/" prefix, as a
        // caller of Load would have written it.
        var e = Assert.Throws<KeyNotFoundException>(() => CardPictures.Draw("Bluebars"));
        Assert.Contains("\"UI/Bluebars\"", e.Message);
        Assert.Contains("greenbars", e.Message);
    }

    /// <summary>
    /// Draws every card picture now, as the game's start does on workers, so a test of the cards
    /// finds them drawn and shown at once.
    /// </summary>
    internal static void DrawAllNow()
    {
        // The references taken here are not given back, so the pictures stay loaded through later
        // unloads of unused ones.
        foreach (string name in CardPictures.Names) Assert.NotNull(Resources.Load<Sprite>(CardPictures.Prefix + name));
    }

    /// <summary>Worker loads wait here until the test lets them run, each on a thread of its own.</summary>
    private sealed class HeldWorkers : TaskScheduler
    {
        private readonly List<Task> held = new();
        public readonly HashSet<int> Threads = new();

        /// <summary>
        /// Only stores the task, so a load stays pending for as long as the test likes.
        /// </summary>
        protected override void QueueTask(Task task) => held.Add(task);
        /// <summary>
        /// Refusing to run inline keeps a thread that waits on a task from drawing the picture
        /// itself, which would hide work done on the wrong thread.
        /// </summary>
        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;
        protected override IEnumerable<Task> GetScheduledTasks() => held;

        public int Held => held.Count;

        /// <summary>
        /// Starts every held task on a new thread, empties the queue, then waits for the threads.
        /// When it returns the drawing is done, but the test still has to run a frame for the slot
        /// to take the result.
        /// </summary>
        public void RunAll()
        {
            var threads = new List<Thread>();
            foreach (var task in held)
            {
                // Background threads cannot keep the test process alive if a drawing hangs; the
                // join below then fails after 60 seconds.
                var thread = new Thread(() => TryExecuteTask(task)) { IsBackground = true };
                Threads.Add(thread.ManagedThreadId);
                threads.Add(thread);
                thread.Start();
            }
            held.Clear();
            foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(60)), "a picture was never drawn");
        }
    }

    /// <summary>
    /// Makes an image with a slot on it and installs a fresh HeldWorkers on the shared resource
    /// manager. A second call replaces the scheduler, so later loads queue on the newest one. Held
    /// collects the paths the slot hands to its owner, who must unload them.
    /// </summary>
    private (CardPictureSlot Slot, List<string> Held, HeldWorkers Workers) Slot()
    {
        var workers = new HeldWorkers();
        Resources.Manager.WorkerScheduler = workers;
        var image = UI.Create<Image>("Card", UI.CreateCanvas("Cards").Transform);
        image.Color = new Color(1, 1, 1, 0.9f);
        var held = new List<string>();
        return (new CardPictureSlot(image, held.Add), held, workers);
    }

    [Fact]
    public void A_picture_not_drawn_yet_is_drawn_on_a_worker_and_a_stand_in_shows_meanwhile()
    {
        var (slot, held, workers) = Slot();
        slot.Show("UI/Purplebars");

        // Nothing was drawn on this thread: the image shows a plain bar in the picture's colour.
        Assert.True(slot.Waiting);
        Assert.Equal(1, workers.Held);
        Assert.Same(Tarrow.Game.Scenes.Pictures.RoundedPanel, slot.Image.Sprite);
        Assert.Equal(CardPictures.StandInColor("UI/Purplebars"), slot.Image.Color);
        Assert.True(slot.Image.Color.A > 0.5f && slot.Image.Color.R > slot.Image.Color.G, "the stand-in should look like the purple card");
        // Frames alone must not finish the load while the worker is held.
        host.RunFrames(3);
        Assert.True(slot.Waiting);

        workers.RunAll();
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, workers.Threads);
        host.RunFrame();
        Assert.False(slot.Waiting);
        Assert.Equal("UI/Purplebars", slot.Image.Sprite!.Texture.Name);
        Assert.Equal(new Color(1, 1, 1, 0.9f), slot.Image.Color);
        Assert.Equal(new[] { "UI/Purplebars" }, held);
        // The one reference is the one handed to the owner through the callback; the slot keeps no
        // second one.
        Assert.Equal(1, Resources.Manager.ReferenceCount("UI/Purplebars"));

        // Drawn once: asking again, here or from another card, shows it at once.
        var (other, otherHeld, _) = Slot();
        other.Show("UI/Purplebars");
        Assert.False(other.Waiting);
        Assert.Same(slot.Image.Sprite, other.Image.Sprite);
        Assert.Equal(new[] { "UI/Purplebars" }, otherHeld);
    }

    [Fact]
    public void Only_the_picture_asked_for_last_shows_and_the_owner_holds_every_one_that_arrived()
    {
        // Both requests are queued before either is drawn, so the first is already out of date
        // when it arrives. Its path still goes to the owner, as its reference has to be given back
        // too.
        var (slot, held, workers) = Slot();
        slot.Show("UI/Blackbars");
        slot.Show("UI/greenbars");
        workers.RunAll();
        host.RunFrame();

        Assert.Equal("UI/greenbars", slot.Image.Sprite!.Texture.Name);
        // Sorted, because two threads may finish in either order.
        Assert.Equal(new[] { "UI/Blackbars", "UI/greenbars" }, held.Order());
        // The owner gives both back when it closes, and nothing is left holding them.
        foreach (string path in held) Assert.True(Resources.Unload(path));
        Assert.Equal(2, Resources.UnloadUnused());
    }

    [Fact]
    public void A_picture_that_arrives_after_its_card_was_destroyed_is_released()
    {
        var (slot, held, workers) = Slot();
        slot.Show("UI/smallbutton");
        // Destroyed, and a frame run, before the workers start, so the picture arrives with no
        // image left to show it.
        slot.Image.SceneObject.Destroy();
        host.RunFrame();
        workers.RunAll();
        host.RunFrame();

        // The owner is not told of this picture, so nobody there could unload it; the count of 0
        // shows the reference was dropped without it.
        Assert.Empty(held);
        Assert.Equal(0, Resources.Manager.ReferenceCount("UI/smallbutton"));
        var texture = Resources.Load<Sprite>("UI/smallbutton")!.Texture;
        Assert.True(Resources.Unload("UI/smallbutton"));
        Assert.Equal(1, Resources.UnloadUnused());
        Assert.True(texture.Released);
    }

    [Fact]
    public void Drawing_ahead_draws_every_picture_on_workers_and_keeps_them_past_unused_unloads()
    {
        var (slot, _, workers) = Slot();
        // Must come after Slot(), which installs the scheduler these loads are counted on.
        CardPictures.DrawAhead(host.Runtime);
        Assert.Equal(CardPictures.Names.Count, workers.Held);
        workers.RunAll();
        host.RunFrame();

        // Zero means the drawn pictures still count as in use although no card shows one.
        Assert.Equal(0, Resources.UnloadUnused());
        foreach (string name in CardPictures.Names) Assert.True(Resources.Manager.IsLoaded(CardPictures.Prefix + name), name);
        slot.Show("UI/selectbars");
        Assert.False(slot.Waiting);
        Assert.Equal("UI/selectbars", slot.Image.Sprite!.Texture.Name);
    }

    // The colour a picture shows on average, weighted by how opaque each pixel is.
    private static Color Average(Texture2D tex)
    {
        // Sums each colour times its alpha and divides by the total alpha, so clear pixels do not
        // count: one opaque red pixel beside a clear one averages to pure red. A wholly clear
        // picture would divide 0 by 0, and the NaN would fail the distance check in the caller.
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

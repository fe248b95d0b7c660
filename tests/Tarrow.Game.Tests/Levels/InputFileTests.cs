/*
 * Writes input files to a temporary path and reads them back through InputScript. One test sends a
 * list of pad and stick actions through Write and Read and expects an equal list; the other writes
 * JSON by hand, since it needs fields that are wrong, and checks the exception's message.
 */
using Tarrow.Game.Runner;

namespace Tarrow.Game.Tests.Levels;

/// <summary>The pad's part of an input file: read back as written, and a bad field refused with where it is and what it needs.</summary>
public class InputFileTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test case its own file, so cases cannot read or delete one another's.
    /// </summary>
    private readonly string file = Path.Combine(Path.GetTempPath(), "tarrow-input-" + Guid.NewGuid().ToString("N") + ".json");

    /// <summary>
    /// File.Delete does not throw when the file is missing, so this also holds for a test that
    /// stopped before writing.
    /// </summary>
    public void Dispose() => File.Delete(file);

    [Fact]
    public void Pad_buttons_and_the_stick_are_read_back_as_written_in_the_file_s_order_at_the_same_moment()
    {
        var written = new List<ScriptAction>
        {
            new(1.5, "stick", Value: -1),
            new(2, "stick"),
            new(2, "stick", Value: 0.625f),
            new(3, "pad", Text: "RightShoulder", Down: true),
            new(3.05, "pad", Text: "RightShoulder"),
        };
        InputScript.Write(file, written);
        // Compares element by element in order, so swapping the two stick actions at 2 s would
        // fail.
        Assert.Equal(written, InputScript.Read(file));
    }

    [Theory]
    [InlineData("{ \"at\": 1, \"pad\": \"Select\", \"down\": true }", "action 1, field \"pad\": a pad button (South, East, West, North, LeftShoulder, RightShoulder, Start, Back, DPadUp, DPadDown, DPadLeft, DPadRight), not \"Select\".")]
    [InlineData("{ \"at\": 1, \"pad\": \"Count\", \"down\": true }", "field \"pad\": a pad button")]
    [InlineData("{ \"at\": 1, \"pad\": 4, \"down\": true }", "field \"pad\": a pad button (South, East, West, North, LeftShoulder, RightShoulder, Start, Back, DPadUp, DPadDown, DPadLeft, DPadRight), not 4.")]
    [InlineData("{ \"at\": 1, \"pad\": \"South\" }", "action 1, field \"down\": true or false, whether the pad button goes down or up.")]
    [InlineData("{ \"at\": 1, \"stick\": 1.5 }", "action 1, field \"stick\": from -1 (left) to 1 (right), not 1.5.")]
    [InlineData("{ \"at\": 1, \"stick\": \"left\" }", "action 1, field \"stick\": a number is needed.")]
    public void A_bad_pad_field_is_refused_with_its_place_and_what_it_needs(string action, string said)
    {
        // The valid stick action comes first, so the bad one is the second; the messages call it
        // action 1 because they count from zero.
        File.WriteAllText(file, "{ \"actions\": [ { \"at\": 0.5, \"stick\": 1 }, " + action + " ] }");
        var e = Assert.Throws<InvalidDataException>(() => InputScript.Read(file));
        Assert.Contains(said, e.Message);
        Assert.StartsWith(file + ": ", e.Message);
    }
}

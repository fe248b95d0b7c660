/*
 * Builds small songs as JSON text or as parsed Compositions for the other tests. Tiny pastes its
 * arguments into the text as they are: kick and lead bring their own quotes, chords its brackets,
 * and extraTop and sectionExtra must end in a comma because more keys follow. Tiny returns text so
 * that a test can spoil it further with Replace before handing it to Parse, while Band is parsed
 * at once.
 */
using System.Text;

namespace Tarrow.Music.Tests;

/// <summary>Small song files for tests.</summary>
internal static class SongText
{
    /// <summary>
    /// The reader compares a song's id with its file name, so this has to stay in step with the id
    /// in Tiny.
    /// </summary>
    public const string File = "Tiny.song.json";

    /// <summary>A valid two-section song; each piece can be swapped to make a broken one.</summary>
    public static string Tiny(int bpm = 120, string swing = "0", string extraTop = "", string kick = "\"x...x...x...x...\"",
        string lead = "\"1.3.5--.8,...7.5.\"", string chords = "[\"Am\", \"F\"]", string sectionExtra = "") => $$"""
        // a comment, as song files have
        {
          "id": "Tiny",
          "title": "Tiny",
          "artist": "Test Band",
          "bpm": {{bpm}},
          "key": "A minor",
          "swing": {{swing}},{{extraTop}}
          "patterns": { "hats": "..x...x...x...x." },
          "sections": [
            { "name": "Verse", "kind": "verse", "bars": 2, "chords": {{chords}},{{sectionExtra}}
              "patterns": { "kick": {{kick}}, "hat": "@hats", "bass": "r...r...f...o...", "lead": {{lead}}, "pad": "x---------------" } },
            { "name": "Chorus", "from": "Verse", "kind": "chorus" },
          ],
        }
        """;

    /// <summary>
    /// The text is always read under the name in File, so one with another id is refused.
    /// </summary>
    public static Composition Parse(string text) => CompositionReader.Parse(Encoding.UTF8.GetBytes(text), File);

    /// <summary>A full-band song of the given length, for render tests.</summary>
    public static Composition Band(string id, int bars, int bpm = 150) => CompositionReader.Parse(Encoding.UTF8.GetBytes($$"""
        {
          "id": "{{id}}", "title": "{{id}}", "artist": "Test Band", "bpm": {{bpm}}, "key": "E minor", "swing": 0.1,
          "mix": { "leadWave": "saw", "reverb": 0.5, "delay": 0.4 },
          "sections": [
            { "name": "Drop", "kind": "chorus", "bars": {{bars}}, "chords": ["Em", "C", "G", "D"], "chordRate": "half",
              "patterns": { "kick": "X...x...x...x.x.", "snare": "....x..g....X...", "hat": "x.x.x.xox.x.x.xO", "clap": "....x.......x...",
                            "bass": "R.r.o.r.f.r.o.r.", "pad": "X-------x-------", "lead": "5'.3'.1'--.7.5-3--.", "arp": "xxxxxxxxxxxxxxxx" } }
          ]
        }
        """), id + ".song.json");
}

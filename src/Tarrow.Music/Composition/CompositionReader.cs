/*
 * Turns the bytes of a song file into a Composition, or throws a CompositionException for the
 * first fault met. Load reads one file and passes it to Parse; LoadFolder does this for a folder
 * and collects the failures. Parse checks the root object's keys and simple fields, then reads the
 * named patterns, the mix and the sections. That order matters: sections look up named patterns
 * and mark them used, and the check for unused ones relies on those marks. Sections are read in
 * play order because each may inherit from an earlier one.
 */
using System.Security.Cryptography;

namespace Tarrow.Music;

/// <summary>
/// Reads a song file strictly: JSON with comments and trailing commas, where an unknown key, a
/// wrong type, a value out of range, an unknown instrument, a pattern of the wrong length or a
/// chord that does not parse is an error naming the file, the entry, the field and the position.
/// </summary>
public static class CompositionReader
{
    public const string Extension = ".song.json";

    /// <summary>
    /// CheckKeys refuses a key that is not listed here, and prints the list in its message, so a
    /// new field must be added here as well as read in Parse.
    /// </summary>
    private static readonly string[] TopKeys = ["id", "title", "artist", "bpm", "key", "swing", "mix", "patterns", "sections"];
    private static readonly string[] SectionKeys = ["name", "kind", "bars", "chords", "chordRate", "patterns", "fill", "from"];

    /// <summary>
    /// Passes on the bare file name, without its folder: messages show it and Parse compares the id
    /// with it. Failures to read become a CompositionException with no position, so LoadFolder can
    /// collect them like faults in the content.
    /// </summary>
    public static Composition Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = System.IO.File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CompositionException(Path.GetFileName(path), "song", "", "cannot be read: " + e.Message);
        }
        return Parse(bytes, Path.GetFileName(path));
    }

    /// <summary>Every song file in a folder, by id; files that fail go to <paramref name="errors"/>.</summary>
    public static List<Composition> LoadFolder(string folder, List<CompositionException> errors)
    {
        var songs = new List<Composition>();
        // A missing folder counts as one without songs: the result is empty and no error is added.
        if (!Directory.Exists(folder)) return songs;
        var files = Directory.GetFiles(folder, "*" + Extension);
        // GetFiles promises no order, so the sort keeps songs and errors in the same order on
        // every run. It compares whole paths, extension included: "a-b.song.json" comes before
        // "a.song.json" because '-' sorts before '.'.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            // A file that fails does not stop the ones after it; an exception of another type does
            // end the run.
            try { songs.Add(Load(f)); }
            catch (CompositionException e) { errors.Add(e); }
        }
        return songs;
    }

    public static Composition Parse(byte[] utf8, string file)
    {
        var root = JsonTree.Parse(utf8, file);
        var r = new Reader(file);
        const string entry = "song";
        if (root.Kind != JsonKind.Object) throw r.Fail(entry, "", "the song must be a JSON object", root);
        r.CheckKeys(root, TopKeys, entry);

        var id = r.Text(root, "id", entry);
        // IsId accepts an empty text, so the length is tested apart. The node cannot be null here,
        // since Text has already thrown if the field is missing.
        if (id.Length == 0 || !IsId(id)) throw r.Fail(entry, "id", "an id uses only letters, digits, '_' and '-'", root.Get("id")!);
        // "Guide.song.json" must hold the id "Guide", in the same case. A name without the
        // extension is not held to this, so bytes can be parsed under any other label.
        if (file.EndsWith(Extension, StringComparison.Ordinal) && file[..^Extension.Length] != id)
            throw r.Fail(entry, "id", $"the id '{id}' does not match the file name", root.Get("id")!);

        var title = r.Text(root, "title", entry);
        var artist = r.Text(root, "artist", entry);
        int bpm = (int)r.Number(root, "bpm", entry, Composition.MinBpm, Composition.MaxBpm, whole: true);
        // Fetched only to give the error below a position; Text throws first when the key is
        // missing.
        var keyNode = root.Get("key");
        var keyName = r.Text(root, "key", entry);
        var key = MusicalKey.TryParse(keyName)
            ?? throw r.Fail(entry, "key", $"'{keyName}' is not a key; write a note and a mode such as \"A minor\" ({string.Join(", ", MusicalKey.ModeNames)})", keyNode!);
        // Optional, 0 when left out. It is a fraction of a step, so the upper bound of 0.5 becomes
        // 500 in SwingMilli.
        double swing = root.Get("swing") is null ? 0 : r.Number(root, "swing", entry, 0, 0.5);

        var named = ReadNamedPatterns(r, root.Get("patterns"));
        var mix = ReadMix(r, root.Get("mix"));
        var sections = ReadSections(r, root.Get("sections"), named);
        // Must run after ReadSections, which sets the Used marks through ReadPattern.
        foreach (var p in named)
            if (!p.Value.Used) throw r.Fail($"patterns.{p.Key}", "", "this pattern is never used", p.Value.Node);

        // Swing is rounded to whole thousandths, halves going to the even neighbour: 0.0625 gives
        // 62.5 and is stored as 62. The hash covers the raw bytes, so editing just a comment or a
        // space in the file changes it too.
        return new Composition
        {
            File = file,
            Id = id,
            Title = title,
            Artist = artist,
            Bpm = bpm,
            Key = key,
            KeyName = keyName,
            SwingMilli = (int)Math.Round(swing * 1000),
            Mix = mix,
            Sections = sections,
            SourceHash = Convert.ToHexString(SHA256.HashData(utf8)).ToLowerInvariant(),
        };
    }

    private static bool IsId(string id)
    {
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        return true;
    }

    /// <summary>
    /// Keeps the JSON node instead of parsed steps, because parsing needs the instrument, known
    /// only where the pattern is referred to, and because errors should point at the text in the
    /// table.
    /// </summary>
    private sealed class NamedPattern(JsonTree node)
    {
        public JsonTree Node { get; } = node;
        public bool Used { get; set; }
    }

    /// <summary>
    /// Checks only that each entry is a text and its name is new; faulty notation shows up when a
    /// section refers to the pattern. Without a table the result is empty, so a reference by '@'
    /// then fails.
    /// </summary>
    private static Dictionary<string, NamedPattern> ReadNamedPatterns(Reader r, JsonTree? table)
    {
        var named = new Dictionary<string, NamedPattern>(StringComparer.Ordinal);
        if (table is null) return named;
        if (table.Kind != JsonKind.Object) throw r.Fail("song", "patterns", "must be an object of named patterns, not " + table.KindName, table);
        for (int i = 0; i < table.Members.Count; i++)
        {
            var (name, node) = table.Members[i];
            if (node.Kind != JsonKind.String) throw r.Fail($"patterns.{name}", "", "a pattern must be a text, not " + node.KindName, node);
            if (!named.TryAdd(name, new NamedPattern(node)))
                throw r.Fail($"patterns.{name}", "", "this name is used twice", node);
        }
        return named;
    }

    private static MixSettings ReadMix(Reader r, JsonTree? node)
    {
        // Starts from the default settings and replaces just the fields the file gives. With
        // returns the changed settings, so its result has to be assigned back.
        var mix = new MixSettings();
        if (node is null) return mix;
        const string entry = "mix";
        if (node.Kind != JsonKind.Object) throw r.Fail("song", "mix", "must be an object, not " + node.KindName, node);
        // Taking the known keys from MixSettings.Fields keeps the key check and the reading loop
        // on the same list.
        var names = new string[MixSettings.Fields.Length];
        for (int i = 0; i < names.Length; i++) names[i] = MixSettings.Fields[i].Name;
        r.CheckKeys(node, names, entry);
        foreach (var (name, min, max) in MixSettings.Fields)
        {
            var value = node.Get(name);
            if (value is null) continue;
            // A NaN minimum marks a field that holds a waveform name instead of a number. IsNaN is
            // needed because NaN never equals itself.
            if (double.IsNaN(min))
            {
                var text = r.Text(node, name, entry);
                // Ignoring case lets lower-case text match the enum names, but would also let in
                // "Saw" or a number such as "2". The first-letter test refuses both, as a digit is
                // not a lower-case letter. Empty text fails TryParse, so text[0] is not reached.
                if (!Enum.TryParse<Waveform>(text, ignoreCase: true, out var wave) || !char.IsLower(text[0]))
                    throw r.Fail(entry, name, $"'{text}' is not a waveform (saw, square, pulse, triangle, sine)", value);
                mix = mix.With(name, wave);
            }
            else mix = mix.With(name, r.Number(node, name, entry, min, max, whole: name == "delaySteps"));
        }
        return mix;
    }

    private static List<Section> ReadSections(Reader r, JsonTree? list, Dictionary<string, NamedPattern> named)
    {
        // There is no node to point at, so the line becomes 0 and the message leaves the position
        // out.
        if (list is null) throw r.Fail("song", "sections", "is missing", null);
        if (list.Kind != JsonKind.Array) throw r.Fail("song", "sections", "must be a list, not " + list.KindName, list);
        if (list.Items.Count == 0) throw r.Fail("song", "sections", "a song needs at least one section", list);
        // Also handed to ReadSection as the earlier sections while it grows, so "from" can reach
        // back but not to the section itself or a later one.
        var sections = new List<Section>();
        for (int i = 0; i < list.Items.Count; i++)
            sections.Add(ReadSection(r, list.Items[i], i, sections, named));
        return sections;
    }

    private static Section ReadSection(Reader r, JsonTree node, int index, List<Section> earlier, Dictionary<string, NamedPattern> named)
    {
        // Starts with the index alone and gains the name once that is read, as in "sections[2]
        // (Chorus)". The name is read before the key check so that an unknown key is reported with
        // it.
        var entry = $"sections[{index}]";
        if (node.Kind != JsonKind.Object) throw r.Fail(entry, "", "a section must be an object, not " + node.KindName, node);
        var name = node.Get("name") is null ? "" : r.Text(node, "name", entry);
        if (name.Length > 0) entry += $" ({name})";
        r.CheckKeys(node, SectionKeys, entry);

        // The section named by "from" supplies what this one leaves out: a field's own value comes
        // first, then the basis, then an error, or a default for chordRate and fill.
        Section? basis = null;
        if (node.Get("from") is { } fromNode)
        {
            var from = r.Text(node, "from", entry);
            // Searches backwards, so when a name is repeated the nearest earlier section wins.
            for (int i = earlier.Count - 1; i >= 0 && basis is null; i--)
                if (earlier[i].Name == from) basis = earlier[i];
            if (basis is null) throw r.Fail(entry, "from", $"no earlier section is named '{from}'", fromNode);
        }
        // The name is not inherited, so a section with "from" still needs its own; an empty one
        // counts as missing.
        if (name.Length == 0) throw r.Fail(entry, "name", "is missing", node);

        SectionKind kind;
        if (node.Get("kind") is { } kindNode)
        {
            var text = r.Text(node, "kind", entry);
            if (!Enum.TryParse(text, ignoreCase: true, out kind) || !char.IsLower(text[0]) || int.TryParse(text, out _))
                throw r.Fail(entry, "kind", $"'{text}' is not a section kind (intro, verse, build, chorus, breakdown, outro)", kindNode);
        }
        else kind = basis?.Kind ?? throw r.Fail(entry, "kind", "is missing", node);

        int bars = node.Get("bars") is null
            ? basis?.Bars ?? throw r.Fail(entry, "bars", "is missing", node)
            : (int)r.Number(node, "bars", entry, 1, 256, whole: true);

        bool half;
        if (node.Get("chordRate") is { } rateNode)
        {
            var rate = r.Text(node, "chordRate", entry);
            half = rate switch
            {
                "bar" => false,
                "half" => true,
                _ => throw r.Fail(entry, "chordRate", $"'{rate}' is not a chord rate (bar, half)", rateNode),
            };
        }
        else half = basis?.HalfBarChords ?? false;

        var chords = node.Get("chords") is { } chordList ? ReadChords(r, chordList, entry) : basis?.Chords
            ?? throw r.Fail(entry, "chords", "is missing", node);
        // Checked for inherited chords too, since bars or chordRate may differ from the basis.
        // Four bars at "half" give 8 slots: 4 chords cycle twice, while 3 leave a remainder of 2
        // and are refused. ReadChords refuses an empty list, so the divisor is not zero.
        int slots = half ? bars * 2 : bars;
        if (slots % chords.Length != 0)
            throw r.Fail(entry, "chords", $"{chords.Length} chords do not fill {slots} chord slots evenly ({bars} bar{(bars == 1 ? "" : "s")}, one chord per {(half ? "half bar" : "bar")})",
                node.Get("chords") ?? node);

        // Copies the outer array so that overrides here leave the basis unchanged. The copy is
        // shallow: the step arrays stay shared between both sections and must not be altered in
        // place.
        var patterns = basis is null ? new PatternStep[]?[InstrumentNames.Count] : (PatternStep[]?[])basis.Patterns.Clone();
        if (node.Get("patterns") is { } table)
        {
            if (table.Kind != JsonKind.Object) throw r.Fail(entry, "patterns", "must be an object, not " + table.KindName, table);
            for (int i = 0; i < table.Members.Count; i++)
            {
                var (partName, value) = table.Members[i];
                var field = "patterns." + partName;
                var instrument = InstrumentNames.TryParse(partName);
                if (instrument is null)
                {
                    // KeyPositions runs parallel to Members and gives the place of the key, which
                    // is what is misspelt, not of its value.
                    var (line, column) = table.KeyPositions[i];
                    throw new CompositionException(r.File, entry, field, $"'{partName}' is not an instrument (kick, snare, hat, clap, bass, pad, lead, arp)", line, column);
                }
                // A null silences the part, which matters with "from": a part that is merely left
                // out keeps the pattern of the basis.
                patterns[(int)instrument.Value] = value.Kind == JsonKind.Null ? null : ReadPattern(r, value, instrument.Value, bars, entry, field, named);
            }
        }
        else if (basis is null) throw r.Fail(entry, "patterns", "is missing", node);

        var fillTable = node.Get("fill");
        // A fill table replaces the inherited one whole, unlike patterns, which merge part by
        // part. If the basis fills kick and snare and this section's table names only snare, kick
        // is no longer filled.
        var fills = fillTable is not null ? ReadFills(r, fillTable, entry, named) : basis?.Fills ?? new PatternStep[]?[InstrumentNames.Count];
        var filled = fillTable is not null ? FilledParts(fillTable) : basis?.FilledParts ?? new bool[InstrumentNames.Count];
        return new Section
        {
            Name = name, Kind = kind, Bars = bars, Chords = chords, HalfBarChords = half, Patterns = patterns,
            Fills = fills, FilledParts = filled,
        };
    }

    /// <summary>The parts a fill names (null ones included: they fall silent in the last bar).</summary>
    private static bool[] FilledParts(JsonTree table)
    {
        // Unknown names are passed over without an error because ReadFills has run first and
        // thrown on them.
        var filled = new bool[InstrumentNames.Count];
        foreach (var (partName, _) in table.Members)
            if (InstrumentNames.TryParse(partName) is { } instrument) filled[(int)instrument] = true;
        return filled;
    }

    /// <summary>One-bar patterns that replace the section's last bar, part by part.</summary>
    private static PatternStep[]?[] ReadFills(Reader r, JsonTree table, string entry, Dictionary<string, NamedPattern> named)
    {
        if (table.Kind != JsonKind.Object) throw r.Fail(entry, "fill", "must be an object, not " + table.KindName, table);
        var fills = new PatternStep[]?[InstrumentNames.Count];
        for (int i = 0; i < table.Members.Count; i++)
        {
            var (partName, value) = table.Members[i];
            var field = "fill." + partName;
            var instrument = InstrumentNames.TryParse(partName);
            if (instrument is null)
            {
                var (line, column) = table.KeyPositions[i];
                throw new CompositionException(r.File, entry, field, $"'{partName}' is not an instrument (kick, snare, hat, clap, bass, pad, lead, arp)", line, column);
            }
            // The entry stays null, as for a part not named at all; only the flag from FilledParts
            // tells the two apart.
            if (value.Kind == JsonKind.Null) continue;
            // Read as for a section of no bars, which any length divides, so the length gets its own message.
            var steps = ReadPattern(r, value, instrument.Value, 0, entry, field, named);
            // A two-bar pattern gets this far, since 0 % 2 is 0 in ReadPattern, and is refused
            // here.
            if (steps.Length != PatternNotation.StepsPerBar) throw r.Fail(entry, field, "a fill is one bar long", value);
            fills[(int)instrument.Value] = steps;
        }
        return fills;
    }

    private static Chord[] ReadChords(Reader r, JsonTree list, string entry)
    {
        if (list.Kind != JsonKind.Array) throw r.Fail(entry, "chords", "must be a list of chord names, not " + list.KindName, list);
        if (list.Items.Count == 0) throw r.Fail(entry, "chords", "needs at least one chord", list);
        var chords = new Chord[list.Items.Count];
        for (int i = 0; i < chords.Length; i++)
        {
            var item = list.Items[i];
            if (item.Kind != JsonKind.String) throw r.Fail(entry, $"chords[{i}]", "must be a chord name, not " + item.KindName, item);
            // TryParse splits the root from a fixed set of qualities: "F#m7" is F# with "m7",
            // while "Amin" fails because "min" is not among them.
            chords[i] = Chord.TryParse(item.Text)
                ?? throw r.Fail(entry, $"chords[{i}]", $"'{item.Text}' is not a chord (e.g. Am, F, G7, Cmaj7, Dsus4, Em7, Bdim)", item);
        }
        return chords;
    }

    /// <summary>
    /// Takes either the notation itself or '@' and a name from the patterns table. The text is
    /// parsed anew at each reference, as the parser needs the instrument.
    /// </summary>
    private static PatternStep[] ReadPattern(Reader r, JsonTree value, Instrument instrument, int bars, string entry, string field,
        Dictionary<string, NamedPattern> named)
    {
        if (value.Kind != JsonKind.String) throw r.Fail(entry, field, "a pattern must be a text, not " + value.KindName, value);
        var text = value.Text;
        // The node whose text is being parsed, where errors point: the value itself, or the table
        // entry once a name is resolved.
        var where = value;
        if (text.StartsWith('@'))
        {
            // Names resolve one level deep: the text found in the table goes to the parser as it
            // is, even if it starts with '@'.
            if (!named.TryGetValue(text[1..], out var pattern))
                throw r.Fail(entry, field, $"there is no pattern named '{text[1..]}' in the patterns table", value);
            pattern.Used = true;
            text = pattern.Node.Text;
            where = pattern.Node;
        }
        PatternStep[] steps;
        try
        {
            steps = PatternNotation.Parse(text, instrument);
        }
        catch (FormatException e)
        {
            var source = ReferenceEquals(where, value) ? "" : $" (in {value.Text})";
            throw r.Fail(entry, field, e.Message + source, where);
        }
        // A pattern must repeat a whole number of times: in 8 bars a 2-bar one plays four times,
        // while a 3-bar one leaves 2 bars over and is refused.
        int patternBars = steps.Length / PatternNotation.StepsPerBar;
        if (bars % patternBars != 0)
            throw r.Fail(entry, field, $"the pattern is {patternBars} bars long, which does not divide the section's {bars} bars", where);
        return steps;
    }

    /// <summary>Field access that throws errors naming where the fault is.</summary>
    private sealed class Reader(string file)
    {
        public string File { get; } = file;

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "throw" inside ?? and
        /// switch expressions. Without a node the line is 0, meaning unknown.
        /// </summary>
        public CompositionException Fail(string entry, string field, string problem, JsonTree? at) =>
            new(File, entry, field, problem, at?.Line ?? 0, at?.Column ?? 0);

        /// <summary>
        /// Keys are compared exactly, so "Bpm" is refused where "bpm" is known.
        /// </summary>
        public void CheckKeys(JsonTree obj, string[] allowed, string entry)
        {
            for (int i = 0; i < obj.Members.Count; i++)
            {
                var key = obj.Members[i].Key;
                if (Array.IndexOf(allowed, key) >= 0) continue;
                var (line, column) = obj.KeyPositions[i];
                throw new CompositionException(File, entry, key, $"unknown key '{key}' (known: {string.Join(", ", allowed)})", line, column);
            }
        }

        /// <summary>
        /// A missing field is reported at the object that should hold it, a wrong type at the value
        /// itself. Empty text passes, so callers that need content test for it.
        /// </summary>
        public string Text(JsonTree obj, string key, string entry)
        {
            var node = obj.Get(key) ?? throw Fail(entry, key, "is missing", obj);
            if (node.Kind != JsonKind.String) throw Fail(entry, key, "must be a text, not " + node.KindName, node);
            return node.Text;
        }

        /// <summary>
        /// Both bounds are inclusive. With whole set, 120.0 passes and 160.5 is reported as not
        /// whole before its range is looked at, so callers can cast to int without losing a
        /// fraction.
        /// </summary>
        public double Number(JsonTree obj, string key, string entry, double min, double max, bool whole = false)
        {
            var node = obj.Get(key) ?? throw Fail(entry, key, "is missing", obj);
            if (node.Kind != JsonKind.Number) throw Fail(entry, key, "must be a number, not " + node.KindName, node);
            double v = node.Number;
            if (whole && v != Math.Floor(v)) throw Fail(entry, key, $"must be a whole number, not {v}", node);
            if (v < min || v > max) throw Fail(entry, key, $"{v} is outside {min}..{max}", node);
            return v;
        }
    }
}

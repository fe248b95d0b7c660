/*
 * Turns the JSON catalogue into a Catalogue and copies that into the player record.
 * CatalogueFile.Read loads the text and hands it to Parse, which reads songs, rewards and tuning
 * entry by entry and then has Validate check the rules that span entries. The field readers throw
 * a CatalogueException at the first fault they meet; Try catches it and gathers its problems in
 * one shared list, so a single exception reports them together. A Catalogue is returned only when
 * that list stays empty, and ApplyTo is then the step that writes it into GameCacheData.
 */
using System.Text;
using System.Text.Json;

namespace Tarrow.Kv;

/// <summary>A catalogue file that breaks rules: each problem names the file, the entry and the field; the message holds them all, a line each.</summary>
public sealed class CatalogueException : Exception
{
    /// <summary>
    /// Wraps one message as a one-entry list, so Try can merge it through Problems just like an
    /// exception that carries many.
    /// </summary>
    public CatalogueException(string message) : this(new[] { message }) { }

    public CatalogueException(IReadOnlyList<string> problems) : base(string.Join("\n", problems)) => Problems = problems;

    /// <summary>Every problem found, in file order.</summary>
    public IReadOnlyList<string> Problems { get; }
}

/// <summary>What content/catalogue.json holds: songs, reward tables and tuning values.</summary>
public sealed class Catalogue
{
    public List<MusicInfoItem> Songs { get; } = new();
    public List<TimerRweardInfoItem> TimedRewards { get; } = new();
    public List<StarRweardInfoItem> StarRewards { get; } = new();
    /// <summary>
    /// Values stay raw JSON, keyed by name, until ApplyTo converts them. The combo stages are not
    /// kept here but in the two properties below.
    /// </summary>
    public Dictionary<string, JsonElement> Tuning { get; } = new();
    /// <summary>
    /// The defaults of 10 and 30 stand when the file leaves the keys out, and ApplyTo copies them
    /// either way.
    /// </summary>
    public int ComboFirstStage { get; set; } = 10;
    public int ComboSecondStage { get; set; } = 30;

    /// <summary>Songs the file names whose song file or chart is missing or damaged; they stay out of play with a reason.</summary>
    public Dictionary<string, Tarrow.Game.SongProblem> Unplayable { get; } = new();

    /// <summary>Copies everything into the player record's catalogue and tuning fields.</summary>
    public void ApplyTo(GameCacheData data)
    {
        // New lists keep later additions or removals in the record out of this catalogue, but the
        // items themselves are shared by both.
        data.allMusicInfoItmes = new List<MusicInfoItem>(Songs);
        data.timeRweardInfoItmes = new List<TimerRweardInfoItem>(TimedRewards);
        data.starRweardInfoItems = new List<StarRweardInfoItem>(StarRewards);
        data.ComboFirstStage = ComboFirstStage;
        data.ComboSecondStage = ComboSecondStage;
        // Visits the keys the file gave, so a key left out keeps the record's present value. A key
        // added to TuningKeys needs a case here as well, or its value is read and then dropped.
        foreach (var (key, v) in Tuning)
        {
            switch (key)
            {
                case "notePrefectScore": data.NotePrefectScore = v.GetInt32(); break;
                case "noteGreatScore": data.NoteGreatScore = v.GetInt32(); break;
                case "hp": data.HP = v.GetInt32(); break;
                case "noteHp": data.NoteHP = v.GetInt32(); break;
                case "longPressHp": data.LongPressHP = v.GetInt32(); break;
                case "hp2": data.HP2 = v.GetInt32(); break;
                case "noteHp2": data.NoteHP2 = v.GetInt32(); break;
                case "longPressHp2": data.LongPressHP2 = v.GetInt32(); break;
                case "speedUpParam": data.SpeedUpParam = FloatList(v); break;
                case "musicUpParam": data.MusicUpParam = FloatList(v); break;
                case "time0": data.Time0 = v.GetSingle(); break;
                case "time1": data.Time1 = v.GetSingle(); break;
                case "time2": data.Time2 = v.GetSingle(); break;
                case "time4": data.Time4 = v.GetSingle(); break;
                case "time5": data.Time5 = v.GetSingle(); break;
                case "time6": data.Time6 = v.GetSingle(); break;
                // A negative number counts as 0: -5 is stored as 0.
                case "wonSongSeconds": data.WonSongSeconds = Math.Max(0, v.GetInt32()); break;
                case "diamondReviveTimes": data.DiamondReviveTimes = v.GetInt32(); break;
                case "diamondAccumulation": data.DiamondAccumulation = IntList(v); break;
            }
        }
        // Comes last, when the lists and values above are already in the record.
        data.BuildIndex();
    }

    private static List<float> FloatList(JsonElement v)
    {
        var list = new List<float>();
        foreach (var e in v.EnumerateArray()) list.Add(e.GetSingle());
        return list;
    }

    private static List<int> IntList(JsonElement v)
    {
        var list = new List<int>();
        foreach (var e in v.EnumerateArray()) list.Add(e.GetInt32());
        return list;
    }
}

/// <summary>
/// Reads content/catalogue.json strictly: an unknown key, a wrong type, a missing field, an
/// unknown enumeration name or a broken rule is an error naming the file, the entry and the field.
/// </summary>
public static class CatalogueFile
{
    /// <summary>
    /// Comments and trailing commas are let through for people editing by hand; strictness applies
    /// to keys and values.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// CheckKeys compares names with these lists exactly, case included. A new field must be added
    /// here as well as to its reader, or a file that uses it is refused.
    /// </summary>
    private static readonly string[] TopKeys = { "songs", "timedRewards", "starRewards", "tuning" };
    private static readonly string[] SongKeys = { "id", "title", "artist", "type", "unlock", "gold", "diamond", "order", "baseSpeed", "maxScore", "leadInTimeDisable" };
    private static readonly string[] TimedKeys = { "time", "type", "gold", "diamond", "song" };
    private static readonly string[] StarKeys = { "stars", "type", "gold", "diamond", "song" };

    // Declared before the table that uses them: static fields start in the order they are written.
    private static readonly JsonValueKind[] Int = { JsonValueKind.Number };
    private static readonly JsonValueKind[] Arr = { JsonValueKind.Array };

    /// <summary>
    /// The JSON kinds each tuning key accepts. Int stands for the JSON kind Number, which covers
    /// fractions too, so 1.5 passes for time0.
    /// </summary>
    private static readonly Dictionary<string, JsonValueKind[]> TuningKeys = new()
    {
        ["notePrefectScore"] = Int, ["noteGreatScore"] = Int,
        ["hp"] = Int, ["noteHp"] = Int, ["longPressHp"] = Int,
        ["hp2"] = Int, ["noteHp2"] = Int, ["longPressHp2"] = Int,
        ["speedUpParam"] = Arr, ["musicUpParam"] = Arr,
        ["time0"] = Int, ["time1"] = Int, ["time2"] = Int, ["time4"] = Int, ["time5"] = Int, ["time6"] = Int,
        ["diamondReviveTimes"] = Int, ["diamondAccumulation"] = Arr,
        ["comboFirstStage"] = Int, ["comboSecondStage"] = Int,
        ["wonSongSeconds"] = Int,
    };

    public static Catalogue Read(string path)
    {
        string text;
        // A file that can't be opened is reported with the same exception type as one with bad
        // content, so callers have one type to handle for both.
        try { text = File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CatalogueException($"{path}: cannot be read ({e.Message}).");
        }
        return Parse(text, path);
    }

    /// <summary>
    /// Broken JSON, a top level that isn't an object and an unknown top-level key each stop the
    /// parse at once; problems found after that are collected. The file argument only names the
    /// source in messages.
    /// </summary>
    public static Catalogue Parse(string json, string file)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, Options); }
        catch (JsonException e)
        {
            throw new CatalogueException($"{file}: not valid JSON at line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}.");
        }
        // JSON elements are views into the document and die with it, so the reading happens inside
        // this block and whatever outlives it must be a copy.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new CatalogueException($"{file}: the top level must be an object.");
            CheckKeys(root, TopKeys, file, "top level");
            var catalogue = new Catalogue();
            // Every entry is read, so one look at the list shows every problem, not only the first.
            var problems = new List<string>();
            // The lambda fills this in. It keeps its default value when Array throws, which is why
            // it is enumerated only if songsWhole is true.
            JsonElement songs = default;
            bool songsWhole = Try(problems, () => songs = Array(root, "songs", file, "top level"));
            if (songsWhole)
            {
                int i = 0;
                foreach (var s in songs.EnumerateArray())
                {
                    int index = i++;
                    // The &= operator evaluates its right side even when songsWhole is already
                    // false, so later songs are still read after one fails; && would skip them.
                    songsWhole &= Try(problems, () => catalogue.Songs.Add(ReadSong(s, file, index)));
                }
            }
            ReadList(root, "timedRewards", file, problems, (t, i) => catalogue.TimedRewards.Add(ReadTimed(t, file, i)));
            ReadList(root, "starRewards", file, problems, (t, i) => catalogue.StarRewards.Add(ReadStar(t, file, i)));
            // Without a tuning object the dictionary stays empty, and Validate then reports the
            // two lists it requires.
            if (root.TryGetProperty("tuning", out var tuning)) ReadTuning(tuning, file, catalogue, problems);
            // Runs even when entries have failed, so broken rules join the read errors in the same
            // report.
            Validate(catalogue, file, problems, songsWhole);
            if (problems.Count > 0) throw new CatalogueException(problems);
            return catalogue;
        }
    }

    /// <summary>Runs one read or check; false with its problems added to <paramref name="problems"/> when it fails.</summary>
    private static bool Try(List<string> problems, Action read)
    {
        // A reader stops at its first fault, so a song with two bad fields shows one problem now
        // and the other after the first is corrected. Exceptions of other types pass through.
        try
        {
            read();
            return true;
        }
        catch (CatalogueException e)
        {
            problems.AddRange(e.Problems);
            return false;
        }
    }

    /// <summary>An optional list of the top level, each entry read on its own.</summary>
    private static void ReadList(JsonElement root, string name, string file, List<string> problems, Action<JsonElement, int> read)
    {
        // A missing list is no error at this point; Validate is what insists on at least one star
        // reward.
        if (!root.TryGetProperty(name, out _)) return;
        JsonElement list = default;
        if (!Try(problems, () => list = Array(root, name, file, "top level"))) return;
        int i = 0;
        foreach (var entry in list.EnumerateArray())
        {
            int index = i++;
            Try(problems, () => read(entry, index));
        }
    }

    /// <summary>
    /// Reads the id before the other fields so that later messages can name the song by it as well
    /// as by its index.
    /// </summary>
    private static MusicInfoItem ReadSong(JsonElement e, string file, int index)
    {
        string where = $"song {index}";
        Object(e, file, where);
        string id = String(e, "id", file, where);
        where = $"song {index} (\"{id}\")";
        CheckKeys(e, SongKeys, file, where);
        if (!Tarrow.Engine.ResourcePath.IsValidId(id)) throw new CatalogueException($"{file}: {where}, field \"id\": only letters, digits, '_' and '-' are allowed.");
        // "Imported" names the player's own songs, which the catalogue cannot hold.
        if (e.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() == nameof(MusicType.Imported))
            throw new CatalogueException($"{file}: {where}, field \"type\": Imported is for the songs a player brings; a catalogue song is Mysterious, Mark, Conventional, Guide or Rweard.");
        // The last argument of Number and Float is the lowest value allowed, so prices may be 0,
        // maxScore starts at 1 and order may be any int. Only leadInTimeDisable may be left out,
        // which means false.
        return new MusicInfoItem
        {
            musicClipPath = id,
            musicName = String(e, "title", file, where),
            artName = String(e, "artist", file, where),
            musicType = Enum<MusicType>(e, "type", file, where),
            musicUnlockType = Enum<MusicUnlockType>(e, "unlock", file, where),
            gold = Number(e, "gold", file, where, 0),
            diamond = Number(e, "diamond", file, where, 0),
            order = Number(e, "order", file, where, int.MinValue),
            baseSpeed = Float(e, "baseSpeed", file, where, 0.001f),
            maxScore = Number(e, "maxScore", file, where, 1),
            leadInTimeDisable = e.TryGetProperty("leadInTimeDisable", out var l) && Bool(l, file, where, "leadInTimeDisable"),
        };
    }

    /// <summary>
    /// Time and type are required, while amounts left out become 0 and a song left out becomes
    /// empty text. Whether the type needs a song is decided later in CheckRewardSongs, once the
    /// song ids are known.
    /// </summary>
    private static TimerRweardInfoItem ReadTimed(JsonElement e, string file, int index)
    {
        string where = $"timed reward {index}";
        Object(e, file, where);
        CheckKeys(e, TimedKeys, file, where);
        return new TimerRweardInfoItem
        {
            time = Number(e, "time", file, where, 0),
            rweardType = Enum<RweardType>(e, "type", file, where),
            goldNumber = Optional(e, "gold", file, where),
            diamondNumber = Optional(e, "diamond", file, where),
            musicName = e.TryGetProperty("song", out _) ? String(e, "song", file, where) : "",
        };
    }

    /// <summary>
    /// Follows the same pattern as ReadTimed with a star count in place of the time. The order of
    /// rewards needs their neighbours, so Validate checks it.
    /// </summary>
    private static StarRweardInfoItem ReadStar(JsonElement e, string file, int index)
    {
        string where = $"star reward {index}";
        Object(e, file, where);
        CheckKeys(e, StarKeys, file, where);
        return new StarRweardInfoItem
        {
            starNumber = Number(e, "stars", file, where, 0),
            rweardType = Enum<RweardType>(e, "type", file, where),
            goldNumber = Optional(e, "gold", file, where),
            diamondNumber = Optional(e, "diamond", file, where),
            musicName = e.TryGetProperty("song", out _) ? String(e, "song", file, where) : "",
        };
    }

    private static void ReadTuning(JsonElement e, string file, Catalogue catalogue, List<string> problems)
    {
        // Adds the problem directly instead of throwing, because Parse calls this method outside
        // Try.
        if (e.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{file}: tuning: must be an object.");
            return;
        }
        // Each value gets its own Try, so one bad key doesn't hide the next. If a key appears
        // twice, the later value replaces the earlier.
        foreach (var p in e.EnumerateObject()) Try(problems, () => ReadTuningValue(p, file, catalogue));
    }

    private static void ReadTuningValue(JsonProperty p, string file, Catalogue catalogue)
    {
        if (!TuningKeys.TryGetValue(p.Name, out var kinds))
            throw new CatalogueException($"{file}: tuning, field \"{p.Name}\": unknown key.");
        // Comparing kinds with Arr is a reference test; it works because the table stores that
        // same array object for each list key.
        if (System.Array.IndexOf(kinds, p.Value.ValueKind) < 0)
            throw new CatalogueException($"{file}: tuning, field \"{p.Name}\": expected {(kinds == Arr ? "a list" : "a number")}.");
        if (p.Value.ValueKind == JsonValueKind.Array)
            foreach (var item in p.Value.EnumerateArray())
                if (item.ValueKind != JsonValueKind.Number) throw new CatalogueException($"{file}: tuning, field \"{p.Name}\": every entry must be a number.");
        // The combo stages go to their own properties, where the defaults live. Other values are
        // cloned, since the document they belong to is disposed when Parse ends.
        if (p.Name == "comboFirstStage") catalogue.ComboFirstStage = p.Value.GetInt32();
        else if (p.Name == "comboSecondStage") catalogue.ComboSecondStage = p.Value.GetInt32();
        else catalogue.Tuning[p.Name] = p.Value.Clone();
    }

    /// <summary>
    /// The rules the game relies on: the songs it names, a next-song list, speeds, sorted star rewards.
    /// Rules about which songs exist wait until every song entry read (<paramref name="songsWhole"/>),
    /// so one broken entry is not also reported as a missing song.
    /// </summary>
    private static void Validate(Catalogue c, string file, List<string> problems, bool songsWhole)
    {
        // Add returns false for an id already in the set, so an id used three times is reported
        // twice. The set then serves the lookups below.
        var ids = new HashSet<string>();
        foreach (var s in c.Songs)
            if (!ids.Add(s.musicClipPath)) problems.Add($"{file}: song \"{s.musicClipPath}\", field \"id\": used twice.");
        if (songsWhole)
        {
            foreach (var required in new[] { "Guide", "SingMetoSleep", "CheapThrills" })
                if (!ids.Contains(required)) problems.Add($"{file}: songs: the song \"{required}\" is missing; the game needs it.");
            // The pattern fails when there is no Guide song, so its absence is reported once, by
            // the loop above, and not again here.
            if (c.Songs.Find(s => s.musicClipPath == "Guide") is { } guide && guide.musicType != MusicType.Guide)
                problems.Add($"{file}: song \"Guide\", field \"type\": must be Guide.");
            if (!c.Songs.Exists(s => s.musicType is MusicType.Mark or MusicType.Conventional))
                problems.Add($"{file}: songs: at least one Mark or Conventional song is needed for the next-song list.");
            // Both reward kinds are cut down to pairs of type and song, so one check serves the
            // two lists.
            CheckRewardSongs(c.TimedRewards.ConvertAll(r => (r.rweardType, r.musicName)), ids, file, "timed reward", problems);
            CheckRewardSongs(c.StarRewards.ConvertAll(r => (r.rweardType, r.musicName)), ids, file, "star reward", problems);
        }
        // ReadTuningValue stores these keys only as arrays, which GetArrayLength requires. A value
        // it rejected is absent here, so it is reported a second time by this rule.
        foreach (var key in new[] { "speedUpParam", "musicUpParam" })
            if (!c.Tuning.TryGetValue(key, out var list) || list.GetArrayLength() == 0)
                problems.Add($"{file}: tuning, field \"{key}\": must be a non-empty list.");
        if (c.StarRewards.Count == 0) problems.Add($"{file}: starRewards: the star journey needs at least one reward.");
        // Equal neighbours pass: 5, 5, 8 is accepted, while 5, 3 reports reward 1.
        for (int i = 1; i < c.StarRewards.Count; i++)
            if (c.StarRewards[i].starNumber < c.StarRewards[i - 1].starNumber)
                problems.Add($"{file}: star reward {i}, field \"stars\": rewards must be sorted by stars.");
        // Defaults take part too: a file that sets only comboFirstStage to 40 fails, because the
        // second stage is still 30. Equal stages pass.
        if (c.ComboSecondStage < c.ComboFirstStage)
            problems.Add($"{file}: tuning, field \"comboSecondStage\": must not be below comboFirstStage.");
    }

    private static void CheckRewardSongs(List<(RweardType Type, string Song)> rewards, HashSet<string> ids, string file, string what, List<string> problems)
    {
        for (int i = 0; i < rewards.Count; i++)
        {
            var (type, song) = rewards[i];
            // For reward types outside these four the song is not looked up, even if the entry
            // gives one.
            bool grantsSong = type is RweardType.MusicItem or RweardType.GoldAddMusicItem or RweardType.DiamondAddMusicItem or RweardType.GoldDiamondAddMusicItem;
            if (grantsSong && !ids.Contains(song))
                problems.Add($"{file}: {what} {i}, field \"song\": \"{song}\" is not a song of the catalogue.");
        }
    }

    // Field readers ----------------------------------------------------------------------------

    private static void Object(JsonElement e, string file, string where)
    {
        // Must come before the property lookups, which throw InvalidOperationException on an
        // element that isn't an object.
        if (e.ValueKind != JsonValueKind.Object) throw new CatalogueException($"{file}: {where}: must be an object.");
    }

    private static void CheckKeys(JsonElement e, string[] allowed, string file, string where)
    {
        // System.Array is written in full because Array on its own names a method of this class.
        foreach (var p in e.EnumerateObject())
            if (System.Array.IndexOf(allowed, p.Name) < 0) throw new CatalogueException($"{file}: {where}, field \"{p.Name}\": unknown key.");
    }

    /// <summary>
    /// A field written as null counts as present, so it passes here and is refused by the caller's
    /// check of its kind.
    /// </summary>
    private static JsonElement Field(JsonElement e, string name, string file, string where) =>
        e.TryGetProperty(name, out var v) ? v : throw new CatalogueException($"{file}: {where}, field \"{name}\": missing.");

    private static JsonElement Array(JsonElement e, string name, string file, string where)
    {
        var v = Field(e, name, file, where);
        return v.ValueKind == JsonValueKind.Array ? v : throw new CatalogueException($"{file}: {where}, field \"{name}\": must be a list.");
    }

    private static string String(JsonElement e, string name, string file, string where)
    {
        var v = Field(e, name, file, where);
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new CatalogueException($"{file}: {where}, field \"{name}\": must be text.");
    }

    /// <summary>
    /// TryGetInt32 refuses fractions and values outside the int range, so 2.5 and 3000000000 both
    /// give the whole-number message. The minimum itself is allowed.
    /// </summary>
    private static int Number(JsonElement e, string name, string file, string where, int min)
    {
        var v = Field(e, name, file, where);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n))
            throw new CatalogueException($"{file}: {where}, field \"{name}\": must be a whole number.");
        if (n < min) throw new CatalogueException($"{file}: {where}, field \"{name}\": must be at least {min}.");
        return n;
    }

    /// <summary>
    /// Only an absent field gives 0; one that is present must still be a whole number of at least
    /// 0.
    /// </summary>
    private static int Optional(JsonElement e, string name, string file, string where) =>
        e.TryGetProperty(name, out _) ? Number(e, name, file, where, 0) : 0;

    private static float Float(JsonElement e, string name, string file, string where, float min)
    {
        var v = Field(e, name, file, where);
        if (v.ValueKind != JsonValueKind.Number) throw new CatalogueException($"{file}: {where}, field \"{name}\": must be a number.");
        float f = v.GetSingle();
        if (!(f >= min)) throw new CatalogueException($"{file}: {where}, field \"{name}\": must be at least {min}.");
        return f;
    }

    /// <summary>
    /// Takes the value itself rather than its parent, because the caller has already looked the
    /// optional field up.
    /// </summary>
    private static bool Bool(JsonElement v, string file, string where, string name) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new CatalogueException($"{file}: {where}, field \"{name}\": must be true or false."),
    };

    private static T Enum<T>(JsonElement e, string name, string file, string where) where T : struct, Enum
    {
        var text = String(e, name, file, where);
        // TryParse also accepts numbers as text, so "2" would pass as whichever member has that
        // value; the digit test refuses it. Reading text[0] comes last, after a successful parse
        // has ruled out empty text.
        if (System.Enum.TryParse<T>(text, ignoreCase: false, out var value) && System.Enum.IsDefined(value) && !char.IsDigit(text[0]))
            return value;
        throw new CatalogueException($"{file}: {where}, field \"{name}\": \"{text}\" is not one of {string.Join(", ", System.Enum.GetNames<T>())}.");
    }
}

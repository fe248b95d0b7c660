using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tarrow.Engine;

namespace Tarrow.Game.Services;

/// <summary>A provider of super properties worked out anew for every event.</summary>
public interface IDynamicSuperProperties
{
    Dictionary<string, object?> GetDynamicSuperProperties();
}

/// <summary>
/// The local analytics service: events and user properties become JSON lines in
/// DataDir/analytics.jsonl, written by a background thread so play never waits on the disk.
/// Nothing leaves the machine. Each call copies what it is given before returning.
/// </summary>
public sealed class AnalyticsService : IFrameSystem, IDisposable
{
    public const string FileName = "analytics.jsonl";
    private readonly ConcurrentQueue<string> pending = new();
    private readonly AutoResetEvent wake = new(false);
    // Flush's handshake: lines queued (main thread) against lines the writer has finished with
    // (written, or given up on a disk that refuses them), counted under this gate.
    private readonly object gate = new();
    private long queued, handled;
    // Lines the disk refused, written first at the writer's next try (writer thread only).
    private readonly List<string> carried = new();
    private readonly Dictionary<string, object?> superProperties = new();
    private Thread? writer;
    private volatile bool stopping;
    private IDynamicSuperProperties? dynamicProvider;
    private string? path;
    private bool warned;

    public FramePhase Phase => FramePhase.EndOfFrame;

    /// <summary>Off: nothing is recorded (the --no-analytics switch).</summary>
    public bool Enabled { get; set; } = true;
    public bool AutoTrack { get; private set; }
    public string FilePath => path ??= Path.Combine(Runtime.Current.Options.DataDir, FileName);

    /// <summary>What the device reports about itself, as an analytics SDK presets it.</summary>
    public string PresetDeviceModel => Application.DeviceModel;
    public string PresetOsVersion => Application.OperatingSystem;

    /// <summary>Lines recorded and not yet handed to the disk.</summary>
    public long UnwrittenLines
    {
        get
        {
            lock (gate) return queued - handled;
        }
    }

    public void Tick()
    {
        if (!pending.IsEmpty) wake.Set();
    }

    public void EnableAutoTrack()
    {
        if (AutoTrack) return;
        AutoTrack = true;
        Write("auto", "app_start", null);
    }

    public void SetDynamicSuperProperties(IDynamicSuperProperties provider) => dynamicProvider = provider;

    public void SetSuperProperties(IReadOnlyDictionary<string, object?> props)
    {
        foreach (var kv in props) superProperties[kv.Key] = kv.Value;
    }

    public void Track(string eventName, IReadOnlyDictionary<string, object?> props) => Write("track", eventName, props);
    public void UserSet(IReadOnlyDictionary<string, object?> props) => Write("user_set", null, props);
    public void UserSetOnce(IReadOnlyDictionary<string, object?> props) => Write("user_set_once", null, props);
    public void UserAdd(IReadOnlyDictionary<string, object?> props) => Write("user_add", null, props);

    /// <summary>
    /// Hands everything recorded so far to the disk and waits for it (a few milliseconds, at most two
    /// seconds). It waits for those very lines: a line queued while the writer was closing the file
    /// from an earlier batch is waited for too.
    /// </summary>
    public void Flush()
    {
        if (writer == null) return;
        long target;
        lock (gate) target = queued;
        wake.Set();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(2);
        lock (gate)
        {
            while (handled < target)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left)) return;
            }
        }
    }

    private void Write(string type, string? eventName, IReadOnlyDictionary<string, object?>? props)
    {
        if (!Enabled) return;
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
            json.WriteString("type", type);
            if (eventName != null) json.WriteString("event", eventName);
            if (props != null)
            {
                json.WritePropertyName("properties");
                WriteObject(json, props);
            }
            if (type == "track")
            {
                var merged = new Dictionary<string, object?>(superProperties);
                var dyn = dynamicProvider?.GetDynamicSuperProperties();
                if (dyn != null) foreach (var kv in dyn) merged[kv.Key] = kv.Value;
                json.WritePropertyName("super");
                WriteObject(json, merged);
            }
            json.WriteEndObject();
        }
        pending.Enqueue(Encoding.UTF8.GetString(buffer.ToArray()));
        lock (gate) queued++;
        EnsureWriter();
    }

    private static void WriteObject(Utf8JsonWriter json, IReadOnlyDictionary<string, object?> props)
    {
        json.WriteStartObject();
        foreach (var (key, value) in props)
        {
            json.WritePropertyName(key);
            WriteValue(json, value);
        }
        json.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null: json.WriteNullValue(); break;
            case string s: json.WriteStringValue(s); break;
            case bool b: json.WriteBooleanValue(b); break;
            case int i: json.WriteNumberValue(i); break;
            case long l: json.WriteNumberValue(l); break;
            // Floats keep a decimal point so their kind survives the trip (42.0, not 42).
            case float f: json.WriteRawValue(FormatFloat(f)); break;
            case double d: json.WriteRawValue(FormatFloat(d)); break;
            case DateTime t: json.WriteStringValue(t.ToUniversalTime().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)); break;
            case IEnumerable<string> list:
                json.WriteStartArray();
                foreach (var s in list) json.WriteStringValue(s);
                json.WriteEndArray();
                break;
            default: json.WriteStringValue(value.ToString()); break;
        }
    }

    private static string FormatFloat(double v)
    {
        if (double.IsNaN(v) || double.IsInfinity(v)) return "null";
        var s = v.ToString("R", CultureInfo.InvariantCulture);
        return s.Contains('.') || s.Contains('E') ? s : s + ".0";
    }

    private void EnsureWriter()
    {
        if (writer != null) return;
        var file = FilePath;
        writer = new Thread(() => WriterLoop(file)) { IsBackground = true, Name = "analytics writer" };
        writer.Start();
    }

    private void WriterLoop(string file)
    {
        while (true)
        {
            wake.WaitOne(500);
            if (!pending.IsEmpty || carried.Count > 0) Drain(file);
            if (stopping && pending.IsEmpty) return;
        }
    }

    /// <summary>Lines kept for a disk that refuses them; past this the oldest go.</summary>
    private const int MaxCarried = 10_000;

    private void Drain(string file)
    {
        int taken = 0;
        while (pending.TryDequeue(out var line))
        {
            carried.Add(line);
            taken++;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using (var stream = new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
            using (var text = new StreamWriter(stream, new UTF8Encoding(false)))
            {
                foreach (var line in carried) text.WriteLine(line);
            }
            carried.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Analytics must never disturb play: report once, keep the lines for a later try. A line
            // may then be written twice when the disk took part of a batch; none is lost.
            if (!warned) Log.Warning($"Analytics cannot write {file}: {e.Message}");
            warned = true;
            if (carried.Count > MaxCarried) carried.RemoveRange(0, carried.Count - MaxCarried);
        }
        finally
        {
            // The file is closed: these lines are on disk, or the disk refused them and Flush must not wait on it.
            lock (gate)
            {
                handled += taken;
                Monitor.PulseAll(gate);
            }
        }
    }

    public void Dispose()
    {
        if (writer == null) return;
        if (AutoTrack) Write("auto", "app_end", null);
        stopping = true;
        wake.Set();
        writer.Join(TimeSpan.FromSeconds(2));
        writer = null;
    }
}

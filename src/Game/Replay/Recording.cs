/*
 * Holds one recorded match in memory and converts it to a compressed text stream and back. While a
 * match runs, AddStep packs the frame times into runs and the other lists are appended to from
 * outside. Write puts out the header object, then the saved values, the step runs and the events,
 * each as an array led by a one-letter tag. Read checks the stream, builds the Recording from the
 * header line and lets Body add each further line to the list its tag names. WriteEvent and Body
 * have to agree on tags and element positions, as Values and ReadValues do on argument kinds.
 */
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Text.Json;
using SlapDuel.Platform.Services;

namespace SlapDuel.Game.Replay;

/// <summary>Where in its frame something came from outside: before the frame began (the built-in player, a test) or from the frame's inbox (the window, the house cards).</summary>
public enum FramePhase { BeforeFrame = 0, Inbox = 1 }

/// <summary>What the sponsor answered or did, in the order the game heard it.</summary>
public enum SponsorKind { VideoAvailable, InterstitialAvailable, VideoDone, InterstitialDone }

/// <summary>One thing that happened to the world on a frame, as the recording keeps it.</summary>
public abstract record ReplayEvent(long Frame);

public sealed record KeyEvent(long Frame, Key Key) : ReplayEvent(Frame);

public sealed record ClickEvent(long Frame, Vector2 Point, FramePhase Phase) : ReplayEvent(Frame);

/// <summary>A sponsor's answer or its callback; <see cref="Inline"/> when the callback ran inside the call that asked for it.</summary>
public sealed record SponsorEvent(long Frame, SponsorKind Kind, bool Yes, string Name, bool Inline, FramePhase Phase = FramePhase.Inbox) : ReplayEvent(Frame);

/// <summary>A line of the log the match wrote (blows, turns, the result), kept to check a playback by.</summary>
public sealed record LineEvent(long Frame, string Text) : ReplayEvent(Frame);

/// <summary>Another player's remote call, run here on that frame.</summary>
public sealed record NetCallEvent(long Frame, int ViewId, string Operation, object?[] Args, int Sender) : ReplayEvent(Frame);

/// <summary>A fighter (or any object) another player spawned, built here on that frame.</summary>
public sealed record NetSpawnEvent(long Frame, int ViewId, int Owner, string Path, Vector3 Position, Quaternion Rotation, object?[]? Data) : ReplayEvent(Frame);

/// <summary>An object this machine spawned online, with the view id the service gave it.</summary>
public sealed record LocalSpawnEvent(long Frame, int ViewId) : ReplayEvent(Frame);

/// <summary>What the online service told the game: a player left, went away or came back, a new master, the connection lost or back, the end.</summary>
public sealed record NetNoticeEvent(long Frame, NetNotice Kind, int Actor, float Seconds, string Text) : ReplayEvent(Frame);

/// <summary>
/// Written to the file by name and read back with Enum.Parse, so renaming a member makes recordings
/// that contain it unreadable, while reordering the members does not.
/// </summary>
public enum NetNotice { PlayerEntered, PlayerLeft, PlayerAway, PlayerBack, MasterChanged, ConnectionLost, Reconnected, Disconnected, WatchersChanged }

/// <summary>The room an online match was played (or watched, <see cref="Watching"/>) in, as this machine saw it when the match's arena loaded.</summary>
public sealed record RoomFacts(int LocalActor, int MasterActor, IReadOnlyList<(int Actor, string User)> Players, string Room, bool Watching = false, int Watchers = 0);

/// <summary>The value a saved key held when the match first read it; <see cref="Value"/> null when it had none.</summary>
public sealed record SavedValue(string Key, bool IsText, string? Value);

/// <summary>
/// One match as it was played: where the world stood as it began (seed and draws of its random
/// source, its clocks, the saved values it read), each frame's time step, and what came from outside.
/// </summary>
public sealed class Recording
{
    /// <summary>
    /// Header compares this exactly, and refuses a file with any other text as not being a
    /// recording at all.
    /// </summary>
    public const string Format = "slapduel-replay";
    /// <summary>
    /// Header refuses any other number, older or newer. A change to the tags, the element positions
    /// or the required header fields calls for a new number, or files of the old layout would be
    /// misread or reported as damaged.
    /// </summary>
    public const int Version = 1;
    public const string Extension = ".sdreplay";

    public string AppVersion { get; init; } = "";
    public DateTime StartedUtc { get; init; }
    public int Seed { get; init; }
    public long Draws { get; init; }
    public double Time { get; init; }
    public double RealTime { get; init; }
    public long StartFrame { get; init; }
    public float TimeScale { get; init; } = 1f;
    public float MotionScale { get; init; } = 1f;
    public int Scene { get; init; }

    /// <summary>The last frame the match ran, counted as <see cref="StartFrame"/> is.</summary>
    public long EndFrame { get; set; }

    /// <summary>
    /// Holds one entry for each key the match read before writing it, in the order of those first
    /// reads.
    /// </summary>
    public List<SavedValue> Saved { get; } = [];

    /// <summary>For an online match, its room; null offline.</summary>
    public RoomFacts? Room { get; init; }

    /// <summary>The game's process-wide values as the match began (<see cref="ProcessState"/>).</summary>
    public Dictionary<string, string> State { get; init; } = new(StringComparer.Ordinal);

    /// <summary>Runs of frames with one time step: from <c>Frame</c>, <c>Count</c> frames of <c>Step</c> seconds.</summary>
    public List<(long Frame, float Step, int Count)> Steps { get; } = [];

    /// <summary>
    /// Entries stand in the order they were added, and Write and Read keep that order. Do not take
    /// the list for sorted by Frame: spawns noticed as a frame begins carry the number of the frame
    /// before, and may follow a click already dated to the new frame.
    /// </summary>
    public List<ReplayEvent> Events { get; } = [];

    /// <summary>
    /// Evaluated anew on each use, so it reflects lines added since, and Any() stops at the first
    /// line found.
    /// </summary>
    public IEnumerable<string> Lines => Events.OfType<LineEvent>().Select(static l => l.Text);

    /// <summary>
    /// Lengthens the last run when it can, and otherwise starts a new one. Frames 10, 11 and 12
    /// with steps 0.5, 0.5 and 0.25 become (10, 0.5, 2) and (12, 0.25, 1).
    /// </summary>
    public void AddStep(long frame, float step)
    {
        if (Steps.Count > 0)
        {
            var (from, last, count) = Steps[^1];
            // A run of 2 from frame 10 covers 10 and 11, so only frame 12 can join it; a gap
            // starts a new run. The steps are compared by their bits, so a run stands for exactly
            // the same float in each of its frames, and 0 and -0 are kept apart.
            if (from + count == frame && BitConverter.SingleToInt32Bits(last) == BitConverter.SingleToInt32Bits(step))
            {
                Steps[^1] = (from, last, count + 1);
                return;
            }
        }
        Steps.Add((frame, step, 1));
    }

    // ----- the file: gzip of JSON lines, a header line first -----

    public void Write(Stream stream)
    {
        // The caller keeps ownership of the stream, which stays open. The two writers are disposed
        // in reverse order on return: the text flushes into the gzip first, then the gzip writes
        // its ending, so the data is not complete before Write returns.
        using var gzip = new GZipStream(stream, CompressionLevel.SmallestSize, leaveOpen: true);
        using var text = new StreamWriter(gzip, new UTF8Encoding(false));
        text.Write(Line(w =>
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", Version);
            w.WriteString("app", AppVersion);
            // The round-trip format, paired with RoundtripKind in Header, brings the time back
            // with its full fraction and still marked as UTC.
            w.WriteString("started", StartedUtc.ToString("O", CultureInfo.InvariantCulture));
            w.WriteNumber("seed", Seed);
            w.WriteNumber("draws", Draws);
            w.WriteNumber("time", Time);
            w.WriteNumber("realTime", RealTime);
            w.WriteNumber("frame", StartFrame);
            w.WriteNumber("timeScale", TimeScale);
            w.WriteNumber("motionScale", MotionScale);
            w.WriteNumber("scene", Scene);
            w.WriteNumber("end", EndFrame);
            // Offline the property is left out altogether, and Header turns its absence back into
            // a null Room.
            if (Room is { } room)
            {
                w.WriteStartObject("room");
                w.WriteNumber("local", room.LocalActor);
                w.WriteNumber("master", room.MasterActor);
                w.WriteString("name", room.Room);
                w.WriteBoolean("watching", room.Watching);
                w.WriteNumber("watchers", room.Watchers);
                w.WriteStartArray("players");
                foreach (var (actor, user) in room.Players)
                {
                    w.WriteStartArray();
                    w.WriteNumberValue(actor);
                    w.WriteStringValue(user);
                    w.WriteEndArray();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteStartObject("state");
            foreach (var (name, value) in State) w.WriteString(name, value);
            w.WriteEndObject();
            w.WriteEndObject();
        }));
        foreach (var s in Saved)
        {
            // A key named Level holding the number 7 becomes ["s","Level","i","7"]: numbers are
            // stored as text too, and the third element tells the kinds apart.
            text.Write(Line(w => Array(w, "s", () =>
            {
                w.WriteStringValue(s.Key);
                w.WriteStringValue(s.IsText ? "t" : "i");
                // A JSON null marks a key that had no value, which must stay distinct from a key
                // holding empty text.
                if (s.Value is null) w.WriteNullValue();
                else w.WriteStringValue(s.Value);
            })));
        }
        foreach (var (frame, step, count) in Steps)
        {
            // One line stands for a whole run: two frames of 0.5 seconds from frame 10 become
            // ["d",10,0.5,2].
            text.Write(Line(w => Array(w, "d", () =>
            {
                w.WriteNumberValue(frame);
                w.WriteNumberValue(step);
                w.WriteNumberValue(count);
            })));
        }
        foreach (var e in Events) text.Write(Line(w => WriteEvent(w, e)));
    }

    private static void WriteEvent(Utf8JsonWriter w, ReplayEvent e)
    {
        // A new event type needs a case here and a matching tag in Body. A type with no case gives
        // a blank line, which Read passes over, so the event would vanish without an error.
        switch (e)
        {
            case KeyEvent k:
                Array(w, "k", () =>
                {
                    w.WriteNumberValue(k.Frame);
                    // Stored by name, so the numeric values of Key may change without harm to
                    // recordings, but the names may not.
                    w.WriteStringValue(k.Key.ToString());
                });
                break;
            case ClickEvent c:
                Array(w, "c", () =>
                {
                    w.WriteNumberValue(c.Frame);
                    w.WriteNumberValue(c.Point.X);
                    w.WriteNumberValue(c.Point.Y);
                    w.WriteNumberValue((int)c.Phase);
                });
                break;
            case SponsorEvent s:
                Array(w, "a", () =>
                {
                    w.WriteNumberValue(s.Frame);
                    // Stored as a number, as is the phase below, which makes the order of the
                    // SponsorKind members part of the file format: inserting one in the middle
                    // would change the meaning of existing files.
                    w.WriteNumberValue((int)s.Kind);
                    w.WriteBooleanValue(s.Yes);
                    w.WriteStringValue(s.Name);
                    w.WriteBooleanValue(s.Inline);
                    w.WriteNumberValue((int)s.Phase);
                });
                break;
            case LineEvent l:
                Array(w, "l", () =>
                {
                    w.WriteNumberValue(l.Frame);
                    w.WriteStringValue(l.Text);
                });
                break;
            case NetCallEvent c:
                Array(w, "r", () =>
                {
                    w.WriteNumberValue(c.Frame);
                    w.WriteNumberValue(c.ViewId);
                    w.WriteStringValue(c.Operation);
                    // The sender goes before the arguments, unlike in the NetCallEvent
                    // constructor, so Body finds it at index 4 and the arguments at index 5.
                    w.WriteNumberValue(c.Sender);
                    Values(w, c.Args);
                });
                break;
            case NetSpawnEvent n:
                Array(w, "n", () =>
                {
                    w.WriteNumberValue(n.Frame);
                    w.WriteNumberValue(n.ViewId);
                    w.WriteNumberValue(n.Owner);
                    w.WriteStringValue(n.Path);
                    // Seven numbers in a fixed order, position first and then rotation. With the
                    // tag at index 0 they fill indexes 5 to 11, which puts the spawn data at index
                    // 12.
                    foreach (var f in (ReadOnlySpan<float>)[n.Position.X, n.Position.Y, n.Position.Z, n.Rotation.X, n.Rotation.Y, n.Rotation.Z, n.Rotation.W]) w.WriteNumberValue(f);
                    // Null and an empty array are written differently, so a spawn without data
                    // comes back with null and not with an empty list.
                    if (n.Data is null) w.WriteNullValue();
                    else Values(w, n.Data);
                });
                break;
            case LocalSpawnEvent o:
                Array(w, "o", () =>
                {
                    w.WriteNumberValue(o.Frame);
                    w.WriteNumberValue(o.ViewId);
                });
                break;
            case NetNoticeEvent notice:
                Array(w, "e", () =>
                {
                    w.WriteNumberValue(notice.Frame);
                    w.WriteStringValue(notice.Kind.ToString());
                    w.WriteNumberValue(notice.Actor);
                    w.WriteNumberValue(notice.Seconds);
                    w.WriteStringValue(notice.Text);
                });
                break;
        }
    }

    /// <summary>Call arguments: whole numbers bare, other kinds tagged so they come back as they went.</summary>
    private static void Values(Utf8JsonWriter w, object?[] values)
    {
        // Arguments 3, true, 1.5f and "hi" become [3,true,["f",1.5],["s","hi"]]. The tag is needed
        // because JSON has one number kind: a float 2 is written as 2 and would otherwise return
        // as an int.
        w.WriteStartArray();
        foreach (var v in values)
        {
            switch (v)
            {
                case null:
                    w.WriteNullValue();
                    break;
                case int i:
                    w.WriteNumberValue(i);
                    break;
                case bool b:
                    w.WriteBooleanValue(b);
                    break;
                default:
                    w.WriteStartArray();
                    switch (v)
                    {
                        case string t:
                            w.WriteStringValue("s");
                            w.WriteStringValue(t);
                            break;
                        case float f:
                            w.WriteStringValue("f");
                            w.WriteNumberValue(f);
                            break;
                        case double d:
                            w.WriteStringValue("d");
                            w.WriteNumberValue(d);
                            break;
                        case long l:
                            w.WriteStringValue("l");
                            w.WriteNumberValue(l);
                            break;
                        default:
                            // Stops the whole Write instead of leaving the argument out, which
                            // would shift those after it. Supporting another kind takes a tag here
                            // and the same tag in ReadValues.
                            throw new ArgumentException($"a call argument of kind {v.GetType().Name} cannot be recorded");
                    }
                    w.WriteEndArray();
                    break;
            }
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// The reverse of Values. A bare number has to fit an int, so 1.5 without its tag throws
    /// FormatException, which Read reports as a damaged line. The cast to object gives the switch
    /// one common type while each value keeps its own: int, bool, string, float, double or long.
    /// </summary>
    private static object?[] ReadValues(JsonElement a) => [.. a.EnumerateArray().Select(static v => v.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.Number => (object)v.GetInt32(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Array => v[0].GetString() switch
        {
            "s" => v[1].GetString(),
            "f" => v[1].GetSingle(),
            "d" => v[1].GetDouble(),
            "l" => v[1].GetInt64(),
            _ => throw new FormatException("unknown argument kind"),
        },
        _ => throw new FormatException("unknown argument"),
    })];

    /// <summary>
    /// The tag takes index 0, so the first value the body writes is read back at index 1. The body
    /// must close any array it opens itself.
    /// </summary>
    private static void Array(Utf8JsonWriter w, string tag, Action body)
    {
        w.WriteStartArray();
        w.WriteStringValue(tag);
        body();
        w.WriteEndArray();
    }

    /// <summary>
    /// Gives each entry a JSON writer of its own, since one Utf8JsonWriter by default accepts just
    /// a single root value. Its output is not indented and line breaks inside strings are escaped,
    /// so an entry cannot spill over into a second line.
    /// </summary>
    private static string Line(Action<Utf8JsonWriter> write)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The writer is disposed before the buffer is read, because that is what flushes its last
        // bytes into it.
        using (var w = new Utf8JsonWriter(buffer)) write(w);
        return Encoding.UTF8.GetString(buffer.WrittenSpan) + "\n";
    }

    /// <summary>Reads a recording; a file that is not one of this game's, of a version this build does not read, or is damaged, throws <see cref="RecordingRefusedException"/> saying which.</summary>
    public static Recording Read(Stream stream)
    {
        // The check of the first two bytes has to step back afterwards, so a stream that cannot
        // seek is first copied into memory.
        if (!stream.CanSeek)
        {
            var copy = new MemoryStream();
            stream.CopyTo(copy);
            copy.Position = 0;
            stream = copy;
        }
        var head = new byte[2];
        // These are the two bytes a gzip stream starts with. Checking them here lets a foreign or
        // nearly empty file be refused as no recording, where the decompressor would report it as
        // damaged.
        if (stream.Read(head, 0, 2) < 2 || head[0] != 0x1f || head[1] != 0x8b) throw new RecordingRefusedException("not a SlapDuel recording");
        // Goes back over the two bytes, since the decompressor needs to see them itself. The step
        // is relative, so a recording may start in the middle of a stream.
        stream.Seek(-2, SeekOrigin.Current);
        try
        {
            using var gzip = new GZipStream(stream, CompressionMode.Decompress, leaveOpen: true);
            using var text = new StreamReader(gzip, Encoding.UTF8);
            var first = text.ReadLine() ?? throw new RecordingRefusedException("the recording is empty");
            var recording = Header(first);
            var number = 1;
            while (text.ReadLine() is { } line)
            {
                number++;
                if (line.Length == 0) continue;
                // This inner try gives damage in an entry its line number; without it the outer
                // handler would blame the header. ArgumentException is in the list because
                // Enum.Parse throws it for an unknown name, and IndexOutOfRangeException because
                // an entry may have too few elements.
                try
                {
                    recording.Body(line);
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IndexOutOfRangeException or ArgumentException)
                {
                    throw new RecordingRefusedException($"line {number} of the recording is damaged");
                }
            }
            return recording;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            // Entry errors are already converted inside the loop, so what arrives here comes from
            // Header: broken JSON, a missing property or a value of the wrong kind.
            // RecordingRefusedException derives straight from Exception and passes these filters
            // with its own message.
            throw new RecordingRefusedException("the recording's header is damaged");
        }
        catch (InvalidDataException e)
        {
            // Comes from the decompressor while lines are being read, so it has no line number to
            // give.
            throw new RecordingRefusedException("the recording is damaged (" + e.Message + ")");
        }
        catch (EndOfStreamException)
        {
            throw new RecordingRefusedException("the recording is cut short");
        }
    }

    private static Recording Header(string line)
    {
        // The document is disposed on return and its elements cannot be read after that, so the
        // players and the state are copied into collections of their own before then.
        using var doc = JsonDocument.Parse(line);
        var h = doc.RootElement;
        // The kind is tested first because TryGetProperty throws on anything but an object, and a
        // foreign file would then be reported as a damaged header.
        if (h.ValueKind != JsonValueKind.Object || !h.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
        {
            throw new RecordingRefusedException("not a SlapDuel recording");
        }
        var version = h.GetProperty("version").GetInt32();
        // Checked before the remaining fields are read, so a file of another version is refused by
        // its number and not for a field it lacks.
        if (version != Version) throw new RecordingRefusedException($"a recording of version {version}; this build reads version {Version}");
        // The properties are init-only, so the whole header is read in this one expression. The
        // room may be absent, and so may its watching and watchers, which then become false and 0;
        // a field fetched with GetProperty throws when missing.
        return new Recording
        {
            AppVersion = h.GetProperty("app").GetString() ?? "",
            StartedUtc = DateTime.Parse(h.GetProperty("started").GetString() ?? "", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
            Seed = h.GetProperty("seed").GetInt32(),
            Draws = h.GetProperty("draws").GetInt64(),
            Time = h.GetProperty("time").GetDouble(),
            RealTime = h.GetProperty("realTime").GetDouble(),
            StartFrame = h.GetProperty("frame").GetInt64(),
            TimeScale = h.GetProperty("timeScale").GetSingle(),
            MotionScale = h.GetProperty("motionScale").GetSingle(),
            Scene = h.GetProperty("scene").GetInt32(),
            EndFrame = h.GetProperty("end").GetInt64(),
            Room = h.TryGetProperty("room", out var room) ? new RoomFacts(
                room.GetProperty("local").GetInt32(), room.GetProperty("master").GetInt32(),
                [.. room.GetProperty("players").EnumerateArray().Select(static p => (p[0].GetInt32(), p[1].GetString() ?? ""))],
                room.GetProperty("name").GetString() ?? "",
                room.TryGetProperty("watching", out var watching) && watching.GetBoolean(),
                room.TryGetProperty("watchers", out var watchers) ? watchers.GetInt32() : 0) : null,
            State = h.GetProperty("state").EnumerateObject().ToDictionary(static p => p.Name, static p => p.Value.GetString() ?? "", StringComparer.Ordinal),
        };
    }

    /// <summary>
    /// Adds one entry to the list its tag belongs to. Elements are fetched by position, so a line
    /// that is too short or holds the wrong kind throws, and Read turns that into a refusal naming
    /// the line.
    /// </summary>
    private void Body(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var a = doc.RootElement;
        var tag = a[0].GetString();
        switch (tag)
        {
            case "s":
                Saved.Add(new SavedValue(a[1].GetString()!, a[2].GetString() == "t", a[3].ValueKind == JsonValueKind.Null ? null : a[3].GetString()));
                break;
            case "d":
                var count = a[3].GetInt32();
                // AddStep starts each run at 1, so a smaller count cannot come from a recorded
                // match.
                if (count < 1) throw new FormatException("a run of no frames");
                // Added as it stands and not through AddStep, which takes one frame at a time.
                Steps.Add((a[1].GetInt64(), a[2].GetSingle(), count));
                break;
            case "k":
                Events.Add(new KeyEvent(a[1].GetInt64(), Enum.Parse<Key>(a[2].GetString()!)));
                break;
            case "c":
                Events.Add(new ClickEvent(a[1].GetInt64(), new Vector2(a[2].GetSingle(), a[3].GetSingle()), (FramePhase)a[4].GetInt32()));
                break;
            case "a":
                Events.Add(new SponsorEvent(a[1].GetInt64(), (SponsorKind)a[2].GetInt32(), a[3].GetBoolean(), a[4].GetString()!, a[5].GetBoolean(), (FramePhase)a[6].GetInt32()));
                break;
            case "l":
                Events.Add(new LineEvent(a[1].GetInt64(), a[2].GetString()!));
                break;
            case "r":
                // Index 5 is read before index 4 because the file has the sender ahead of the
                // arguments.
                Events.Add(new NetCallEvent(a[1].GetInt64(), a[2].GetInt32(), a[3].GetString()!, ReadValues(a[5]), a[4].GetInt32()));
                break;
            case "n":
                Events.Add(new NetSpawnEvent(a[1].GetInt64(), a[2].GetInt32(), a[3].GetInt32(), a[4].GetString()!,
                    new Vector3(a[5].GetSingle(), a[6].GetSingle(), a[7].GetSingle()),
                    new Quaternion(a[8].GetSingle(), a[9].GetSingle(), a[10].GetSingle(), a[11].GetSingle()),
                    a[12].ValueKind == JsonValueKind.Null ? null : ReadValues(a[12])));
                break;
            case "o":
                Events.Add(new LocalSpawnEvent(a[1].GetInt64(), a[2].GetInt32()));
                break;
            case "e":
                Events.Add(new NetNoticeEvent(a[1].GetInt64(), Enum.Parse<NetNotice>(a[2].GetString()!), a[3].GetInt32(), a[4].GetSingle(), a[5].GetString()!));
                break;
            default:
                // Caught in Read, so an unknown tag refuses the whole file as damaged at that
                // line; entries are not skipped.
                throw new FormatException("unknown entry");
        }
    }
}

/// <summary>A file that is no recording this build can play, and why.</summary>
public sealed class RecordingRefusedException(string reason) : Exception(reason);

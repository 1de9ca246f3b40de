using System.Buffers;
using MessagePack;
using Microsoft.AspNetCore.SignalR.Protocol;
using SlapDuel.Protocol;

namespace SlapDuel.Relay;

/// <summary>
/// A room's recent events, numbered one after another: what a player who comes back is sent again,
/// and what the receivers' queues send from. A relayed call is kept once for all its receivers, its
/// arguments in a ring of bytes that grows to at most a set size, so a busy room holds a few arrays
/// rather than an object per call and per receiver. Bounded by count and by bytes: the oldest
/// events go first. Added to under the room's gate; read from any thread.
/// </summary>
internal sealed class RoomLog
{
    internal const int FirstBytes = 4096;
    /// <summary>Why a receiver is dropped when the log has let go of a call before it was sent.</summary>
    internal const string Behind = "client reads too slowly (the room's log no longer holds what it has not taken)";

    private struct Entry
    {
        public long Seq;
        public Member[] Targets;
        public Member? Except;
        /// <summary>A room event's message; null for a call, whose fields follow.</summary>
        public object? Event;
        public string? Operation;
        public int Sender;
        public int ViewId;
        public int GapMs;
        public int Offset;
        public int Length;
    }

    private readonly Lock _lock = new();
    private readonly Entry[] _entries;
    private readonly int _maxBytes;
    private int _start;
    private int _count;
    private byte[] _bytes = [];
    private int _tail;

    public RoomLog(int size, int maxBytes)
    {
        _entries = new Entry[Math.Max(1, size)];
        _maxBytes = Math.Max(maxBytes, Math.Max(FirstBytes, Limits.MaxPayloadBytes));
    }

    /// <summary>The oldest number still held; 0 when nothing is.</summary>
    public long OldestSeq
    {
        get { lock (_lock) return _count == 0 ? 0 : _entries[_start].Seq; }
    }

    public int Count
    {
        get { lock (_lock) return _count; }
    }

    /// <summary>Bytes set aside for call arguments.</summary>
    public int Capacity => _bytes.Length;

    public void Add(long seq, in RoomEvent e)
    {
        lock (_lock)
        {
            if (_count == _entries.Length) Evict();
            ref var slot = ref Append();
            slot = new Entry { Seq = seq, Targets = e.Targets, Except = e.Except, Event = e.Payload };
        }
    }

    public void AddCall(long seq, Member[] targets, Member? except, int sender, int viewId, string operation, in ReadOnlySequence<byte> args, int gapMs)
    {
        var length = (int)args.Length;
        lock (_lock)
        {
            if (_count == _entries.Length) Evict();
            int offset;
            while (!Fits(length, out offset))
            {
                if (_bytes.Length < _maxBytes || _count == 0) Grow(length);
                else Evict();
            }
            args.CopyTo(_bytes.AsSpan(offset, length));
            _tail = offset + length;
            ref var slot = ref Append();
            slot = new Entry
            {
                Seq = seq, Targets = targets, Except = except, Operation = operation,
                Sender = sender, ViewId = viewId, GapMs = gapMs, Offset = offset, Length = length,
            };
        }
    }

    /// <summary>
    /// The events numbered above <paramref name="after"/> and at most <paramref name="upTo"/>, oldest
    /// first, with whether each is a call (then its message is null) and who it went to.
    /// </summary>
    public void Each(long after, long upTo, Action<long, object?, Member[], Member?> visit)
    {
        lock (_lock)
        {
            for (var i = 0; i < _count; i++)
            {
                ref var e = ref _entries[(_start + i) % _entries.Length];
                if (e.Seq <= after) continue;
                if (e.Seq > upTo) break;
                visit(e.Seq, e.Event, e.Targets, e.Except);
            }
        }
    }

    /// <summary>The call numbered <paramref name="seq"/> as a receiver gets it; null once the log has let it go.</summary>
    public CallMsg? Message(long seq, long prev, int room)
    {
        lock (_lock)
        {
            if (!Find(seq, out var i) || _entries[i].Event is not null) return null;
            ref var e = ref _entries[i];
            return new CallMsg
            {
                Seq = seq, PrevSeq = prev, Sender = e.Sender, ViewId = e.ViewId, Operation = e.Operation!,
                Args = _bytes.AsSpan(e.Offset, e.Length).ToArray(), Room = room, GapMs = e.GapMs,
            };
        }
    }

    /// <summary>Writes the call numbered <paramref name="seq"/> as the frame a receiver reads; false once the log has let it go.</summary>
    public bool Frame(long seq, long prev, int room, CallFrame frame)
    {
        lock (_lock)
        {
            if (!Find(seq, out var i) || _entries[i].Event is not null) return false;
            ref var e = ref _entries[i];
            frame.Encode(seq, prev, e.Sender, e.ViewId, e.Operation!, _bytes.AsSpan(e.Offset, e.Length), room, e.GapMs);
            return true;
        }
    }

    // numbers are consecutive, so the entry of a number is found by counting from the oldest
    private bool Find(long seq, out int index)
    {
        index = 0;
        if (_count == 0) return false;
        var delta = seq - _entries[_start].Seq;
        if (delta < 0 || delta >= _count) return false;
        index = (int)((_start + delta) % _entries.Length);
        return _entries[index].Seq == seq;
    }

    private ref Entry Append() => ref _entries[(_start + _count++) % _entries.Length];

    private void Evict()
    {
        _entries[_start] = default;
        _start = (_start + 1) % _entries.Length;
        _count--;
    }

    // Offset of the oldest call's bytes, or -1 when no call is held.
    private int Head()
    {
        for (var i = 0; i < _count; i++)
        {
            ref var e = ref _entries[(_start + i) % _entries.Length];
            if (e.Event is null) return e.Offset;
        }
        return -1;
    }

    // The live bytes run from the oldest call's offset up to the tail, wrapping at the end of the
    // array; new bytes go at the tail, or at the start when the end has no room. Free space is kept
    // strictly larger than what is written so the tail never meets the head.
    private bool Fits(int length, out int offset)
    {
        offset = 0;
        var head = Head();
        if (head < 0)
        {
            _tail = 0;
            return length <= _bytes.Length;
        }
        if (head < _tail)
        {
            if (_bytes.Length - _tail >= length)
            {
                offset = _tail;
                return true;
            }
            return head > length;
        }
        offset = _tail;
        return head - _tail > length;
    }

    // A larger array, the calls' bytes moved to its start in order: a small one first, so a quiet
    // room stays small, then the largest at once, so a busy one grows once. The largest lives as
    // long as its room and holds no references: it goes where the collector never moves it, so a
    // young collection after many rooms got busy does not copy each room's ring on its way out.
    private void Grow(int length)
    {
        var size = Math.Min(_bytes.Length == 0 ? Math.Max(FirstBytes, length) : _maxBytes, _maxBytes);
        var bigger = size == _maxBytes ? GC.AllocateUninitializedArray<byte>(size, pinned: true) : new byte[size];
        var at = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var e = ref _entries[(_start + i) % _entries.Length];
            if (e.Event is not null) continue;
            _bytes.AsSpan(e.Offset, e.Length).CopyTo(bigger.AsSpan(at));
            e.Offset = at;
            at += e.Length;
        }
        _bytes = bigger;
        _tail = at;
    }
}

/// <summary>
/// One relayed call as the frame its receiver reads, written once per send into a buffer of the
/// receiver's own and handed to the connection as is: the same bytes the hub would write for a
/// <see cref="CallMsg"/> sent to <see cref="Wire.Client.Call"/>, without building one.
/// </summary>
internal sealed class CallFrame : HubInvocationMessage
{
    private readonly ArrayBufferWriter<byte> _body = new(256);
    private byte[] _frame = new byte[256];
    private int _length;

    public CallFrame() : base(null) { }

    public ReadOnlySpan<byte> Bytes => _frame.AsSpan(0, _length);

    public void Encode(long seq, long prev, int sender, int viewId, string operation, ReadOnlySpan<byte> args, int room, int gapMs)
    {
        _body.ResetWrittenCount();
        var w = new MessagePackWriter(_body);
        w.WriteArrayHeader(6);
        w.Write(HubProtocolConstants.InvocationMessageType);
        w.WriteMapHeader(0);
        w.WriteNil();
        w.Write(Wire.Client.Call);
        w.WriteArrayHeader(1);
        // the fields of CallMsg, by their keys
        w.WriteArrayHeader(8);
        w.Write(seq);
        w.Write(prev);
        w.Write(sender);
        w.Write(viewId);
        w.Write(operation);
        w.Write(args);
        w.Write(room);
        w.Write(gapMs);
        w.WriteArrayHeader(0);
        w.Flush();

        var body = _body.WrittenSpan;
        Span<byte> prefix = stackalloc byte[5];
        var n = 0;
        var left = (uint)body.Length;
        do
        {
            var b = (byte)(left & 0x7f);
            left >>= 7;
            prefix[n++] = left > 0 ? (byte)(b | 0x80) : b;
        }
        while (left > 0);
        if (_frame.Length < n + body.Length) _frame = new byte[Math.Max(_frame.Length * 2, n + body.Length)];
        prefix[..n].CopyTo(_frame);
        body.CopyTo(_frame.AsSpan(n));
        _length = n + body.Length;
    }
}

using System.Buffers.Binary;
using System.Reflection;
using System.Text;

namespace Cleave;

/// <summary>
/// What a recorded run started from: the game's version, the seed of the scene's random numbers, the level asked for
/// (0: the stored one), whether the developer panel could be opened, the level file played in its place (its text;
/// null for the shipped levels), and the stored record as the run found it (its text, with the settings and hint
/// counters; null when there was none).
/// </summary>
internal sealed record RunStart(string GameVersion, int Seed, int Level, bool Dev, string? LevelText, string? Record)
{
    /// <summary>This build's version: its assembly's informational version (with the source revision it was built from).</summary>
    public static string ThisVersion { get; } =
        typeof(RunStart).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
}

/// <summary>
/// The recording file of one run, written as the run goes and read back whole. Little-endian binary:
/// <code>
/// magic       8 bytes   "CLVREC\r\n"
/// format      u16       1
/// start       version, seed (i32), level (i32), dev (u8), level text, record;
///             each text a u32 byte count and UTF-8 (count 0: none)
/// frames      one per frame: a flags byte, then only what changed since the frame before:
///               bit 0  the pointer is held
///               bit 1  f32 time step (real seconds)
///               bit 2  u16 width, u16 height: the screen in pixels
///               bit 3  f64 x, f64 y: the pointer in canvas units (pixels over the scale that fits 1080 × 1920 on the screen)
///               bit 4  u32 keys pressed, a bit per key
///               bit 5  the work of other threads taken up: a count, then each number (7-bit varints)
/// end         0xFF, u32 frame count, u64 FNV-1a 64 of every byte before it
/// </code>
/// A frame that repeats the one before costs one byte. A file cut short has no end, and a damaged one fails its
/// checksum or its bounds: either is refused in one line, as is one of another format or game version.
/// </summary>
internal static class Recording
{
    public static ReadOnlySpan<byte> Magic => "CLVREC\r\n"u8;
    public const ushort Format = 1;

    /// <summary>The largest recording file read (hours of play).</summary>
    public const int MaxFileBytes = 64 << 20;

    /// <summary>The longest text of the start (a level file, a record).</summary>
    private const int MaxTextBytes = 4 << 20;

    private const byte Held = 1, NewStep = 2, NewScreen = 4, NewPosition = 8, NewKeys = 16, NewWork = 32, EndMark = 0xFF;
    private const byte FrameBits = Held | NewStep | NewScreen | NewPosition | NewKeys | NewWork;

    private const ulong OffsetBasis = 14695981039346656037UL, Prime = 1099511628211UL;

    /// <summary>Pixels per canvas unit on a screen of the size given: the scale that fits the 1080 × 1920 layout on it.</summary>
    private static double CanvasScale(int width, int height) => Math.Min(width / 1080.0, height / 1920.0);

    /// <summary>
    /// Writes a recording to a stream as the run goes: the start at once, each frame as it is handed in, the end on
    /// <see cref="Finish"/>. The stream is the writer's.
    /// </summary>
    public sealed class Writer : IDisposable
    {
        private readonly Stream _stream;
        private readonly byte[] _buffer = new byte[64];
        private ulong _hash = OffsetBasis;
        private FrameRecord _last;
        private bool _finished;

        public Writer(Stream stream, RunStart start)
        {
            _stream = stream;
            Put(Magic);
            PutU16(Format);
            PutText(start.GameVersion);
            PutI32(start.Seed);
            PutI32(start.Level);
            Put([start.Dev ? (byte)1 : (byte)0]);
            PutText(start.LevelText);
            PutText(start.Record);
        }

        /// <summary>Frames written so far.</summary>
        public int Frames { get; private set; }

        public void Add(FrameRecord frame)
        {
            bool newScreen = frame.ScreenWidth != _last.ScreenWidth || frame.ScreenHeight != _last.ScreenHeight;
            byte flags = (byte)((frame.PointerHeld ? Held : 0)
                | (BitConverter.SingleToInt32Bits(frame.DeltaTime) != BitConverter.SingleToInt32Bits(_last.DeltaTime) ? NewStep : 0)
                | (newScreen ? NewScreen : 0)
                | (newScreen || !SameBits(frame.PointerPosition, _last.PointerPosition) ? NewPosition : 0)
                | (frame.Keys != 0 ? NewKeys : 0)
                | (frame.TakenUp.Length != 0 ? NewWork : 0));
            Put([flags]);
            if ((flags & NewStep) != 0) PutF32(frame.DeltaTime);
            if (newScreen)
            {
                PutU16(checked((ushort)frame.ScreenWidth));
                PutU16(checked((ushort)frame.ScreenHeight));
            }
            if ((flags & NewPosition) != 0)
            {
                // In doubles, pixels to canvas units and back are exact (the error is far below a float's rounding).
                double scale = CanvasScale(frame.ScreenWidth, frame.ScreenHeight);
                PutF64(frame.PointerPosition.X / scale);
                PutF64(frame.PointerPosition.Y / scale);
            }
            if (frame.Keys != 0) PutU32(frame.Keys);
            if (frame.TakenUp.Length != 0)
            {
                PutVarint((uint)frame.TakenUp.Length);
                foreach (int n in frame.TakenUp) PutVarint((uint)n);
            }
            _last = frame;
            Frames++;
        }

        /// <summary>Writes the end (frame count and checksum) and flushes; a recording without it is refused as cut short.</summary>
        public void Finish()
        {
            if (_finished) return;
            _finished = true;
            _stream.Write(End());
            _stream.Flush();
        }

        /// <summary>The end the recording would have if it ended after the frames written so far (nothing is written).</summary>
        public byte[] End()
        {
            var end = new byte[13];
            end[0] = EndMark;
            BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(1), (uint)Frames);
            ulong hash = _hash;
            foreach (byte b in end.AsSpan(0, 5)) hash = (hash ^ b) * Prime;
            BinaryPrimitives.WriteUInt64LittleEndian(end.AsSpan(5), hash);
            return end;
        }

        public void Dispose() => _stream.Dispose();

        private static bool SameBits(Vec2 a, Vec2 b) =>
            BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
            && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

        private void Put(ReadOnlySpan<byte> bytes)
        {
            foreach (byte b in bytes) _hash = (_hash ^ b) * Prime;
            _stream.Write(bytes);
        }

        private void PutU16(ushort v)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(_buffer, v);
            Put(_buffer.AsSpan(0, 2));
        }

        private void PutU32(uint v)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(_buffer, v);
            Put(_buffer.AsSpan(0, 4));
        }

        private void PutI32(int v) => PutU32((uint)v);

        private void PutF32(float v) => PutU32(BitConverter.SingleToUInt32Bits(v));

        private void PutF64(double v)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(_buffer, BitConverter.DoubleToUInt64Bits(v));
            Put(_buffer.AsSpan(0, 8));
        }

        private void PutVarint(uint v)
        {
            int n = 0;
            for (; v >= 0x80; v >>= 7) _buffer[n++] = (byte)(v | 0x80);
            _buffer[n++] = (byte)v;
            Put(_buffer.AsSpan(0, n));
        }

        private void PutText(string? text)
        {
            var bytes = Encoding.UTF8.GetBytes(text ?? "");
            if (bytes.Length > MaxTextBytes) throw new ArgumentException($"A text of {bytes.Length} bytes is over the recording's limit.");
            PutU32((uint)bytes.Length);
            Put(bytes);
        }
    }

    /// <summary>A recording that cannot be played: <see cref="Exception.Message"/> is the one line that says why.</summary>
    public sealed class Refused(string message) : Exception(message);

    /// <summary>A recording read back whole, played frame by frame.</summary>
    public sealed class Playback(RunStart start, FrameRecord[] frames) : IFramePlayback
    {
        public RunStart Start { get; } = start;
        public IReadOnlyList<FrameRecord> Frames { get; } = frames;
        public int Count => Frames.Count;
        public int Played { get; private set; }
        public FrameRecord Next() => Frames[Played++];
    }

    /// <summary>
    /// Reads the recording at <paramref name="path"/>: a regular file of at most <see cref="MaxFileBytes"/>, of this
    /// format and game version, whole and undamaged; otherwise <see cref="Refused"/> with the line that names it.
    /// </summary>
    public static Playback Read(string path)
    {
        byte[] bytes;
        try
        {
            bytes = TextFiles.ReadBytes(path, MaxFileBytes);
        }
        catch (Exception ex) when (TextFiles.IsDiskFailure(ex))
        {
            throw new Refused($"{path}: cannot be read as a recording ({ex.Message})");
        }
        return Parse(bytes, path);
    }

    /// <summary>Reads a recording's bytes; <paramref name="name"/> names it in the refusal.</summary>
    public static Playback Parse(byte[] bytes, string name)
    {
        var reader = new Reader(bytes, name);
        if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new Refused($"{name}: not a recording of this game");
        reader.Skip(Magic.Length);
        int format = reader.U16();
        if (format != Format) throw new Refused($"{name}: a recording of format {format}, which this version does not read (it reads {Format})");
        var version = reader.Text() ?? "";
        if (version != RunStart.ThisVersion)
            throw new Refused($"{name}: recorded by version {Excerpt.Quote(version)} of the game, not by this one ({RunStart.ThisVersion}): runs repeat only in the version that made them");
        var start = new RunStart(version, reader.I32(), reader.I32(), reader.Flag(), reader.Text(), reader.Text());
        var frames = new List<FrameRecord>();
        var last = default(FrameRecord);
        double canvasX = 0, canvasY = 0;
        while (true)
        {
            byte flags = reader.U8();
            if (flags == EndMark) break;
            if ((flags & ~FrameBits) != 0) throw reader.Damaged($"frame {frames.Count + 1} has unknown flags {flags:x2}");
            float step = (flags & NewStep) != 0 ? reader.F32() : last.DeltaTime;
            if (!(float.IsFinite(step) && step > 0f)) throw reader.Damaged($"frame {frames.Count + 1} has a time step of {step}");
            int width = last.ScreenWidth, height = last.ScreenHeight;
            if ((flags & NewScreen) != 0) (width, height) = (reader.U16(), reader.U16());
            if (width == 0 || height == 0) throw reader.Damaged($"frame {frames.Count + 1} has a screen of {width} x {height}");
            if ((flags & NewPosition) != 0) (canvasX, canvasY) = (reader.F64(), reader.F64());
            double scale = CanvasScale(width, height);
            var position = new Vec2((float)(canvasX * scale), (float)(canvasY * scale));
            if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) throw reader.Damaged($"frame {frames.Count + 1} has a pointer off every screen");
            uint keys = (flags & NewKeys) != 0 ? reader.U32() : 0;
            int[] work = [];
            if ((flags & NewWork) != 0)
            {
                work = new int[reader.Count()];
                for (int i = 0; i < work.Length; i++) work[i] = reader.Count();
            }
            last = new FrameRecord(step, width, height, (flags & Held) != 0, position, keys, work);
            frames.Add(last);
        }
        uint count = reader.U32();
        ulong expected = reader.Hash;
        ulong stored = reader.U64();
        if (count != frames.Count || stored != expected || !reader.AtEnd)
            throw new Refused($"{name}: damaged (its checksum or frame count does not match what it holds)");
        return new Playback(start, [.. frames]);
    }

    /// <summary>Reads the parts of a recording, each checked against what is left; the FNV-1a hash covers what was read.</summary>
    private sealed class Reader(byte[] bytes, string name)
    {
        private int _at;

        public ulong Hash { get; private set; } = OffsetBasis;
        public bool AtEnd => _at == bytes.Length;

        public Refused Damaged(string what) => new($"{name}: damaged ({what})");

        public void Skip(int n) => Take(n);

        private ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || bytes.Length - _at < n) throw new Refused($"{name}: cut short (it ends after {bytes.Length} bytes, before its end)");
            var span = bytes.AsSpan(_at, n);
            foreach (byte b in span) Hash = (Hash ^ b) * Prime;
            _at += n;
            return span;
        }

        public byte U8() => Take(1)[0];
        public bool Flag() => U8() switch { 0 => false, 1 => true, var b => throw Damaged($"a flag of {b}") };
        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public int I32() => (int)U32();
        public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
        public float F32() => BitConverter.UInt32BitsToSingle(U32());
        public double F64() => BitConverter.UInt64BitsToDouble(U64());

        /// <summary>A 7-bit varint of at most 31 bits.</summary>
        public int Count()
        {
            uint v = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = U8();
                v |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0) return v <= int.MaxValue ? (int)v : throw Damaged($"a number of {v}");
            }
            throw Damaged("a number of more than five bytes");
        }

        public string? Text()
        {
            uint length = U32();
            if (length > MaxTextBytes) throw Damaged($"a text of {length} bytes");
            if (length == 0) return null;
            try
            {
                return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Take((int)length));
            }
            catch (DecoderFallbackException)
            {
                throw Damaged("a text that is not UTF-8");
            }
        }
    }
}

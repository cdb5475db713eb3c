/*
 * Checks the recording format in memory, without running the game. Write turns a start and frames
 * into bytes through Recording.Writer, and Recording.Parse reads them back or throws Refused,
 * whose message Refusal returns. The round trip compares each field; the other tests shorten,
 * alter or relabel good bytes and expect a refusal, mostly checking its wording or that it is one
 * line.
 */
namespace Cleave.Tests;

/// <summary>The recording file: what goes in comes back bit for bit, and a file that is not whole, or not of this version, is refused in one line.</summary>
public sealed class RecordingTests
{
    private static readonly RunStart Start = new(RunStart.ThisVersion, -7, 6, true, "{\"path\": []}", "{\"level\":6}");

    /// <summary>
    /// The frames mix repeated and changed values: times and sizes that stay or change, a pointer
    /// that rests or moves, fractions with no exact binary form, and work numbers too large for one
    /// byte (300, int.MaxValue).
    /// </summary>
    private static readonly FrameRecord[] Frames =
    [
        new(1f / 60f, 540, 960, false, new Vec2(0f, 0f), 0, []),
        new(1f / 60f, 540, 960, true, new Vec2(270.25f, 480.125f), FrameRecord.Bit(Key.Enter), []),
        new(1f / 60f, 540, 960, true, new Vec2(270.25f, 480.125f), 0, [0, 1, 300]), // a repeated pointer: only flags and work
        new(0.0171234f, 600, 1000, true, new Vec2(MathF.PI * 100f, 1e-3f), FrameRecord.Bit(Key.Space) | FrameRecord.Bit(Key.Tab), []),
        new(0.0171234f, 600, 1000, false, new Vec2(-12.3456789f, 999.99994f), 0, [int.MaxValue]),
        new(0.1f, 7, 8191, false, new Vec2(1f / 3f, 2f / 3f), 0, []),
    ];

    /// <summary>
    /// With finish false the frames are written but not the ending, as when a run breaks off. The
    /// writer is disposed before the bytes are taken, and ToArray still works on a closed
    /// MemoryStream.
    /// </summary>
    private static byte[] Write(RunStart start, IEnumerable<FrameRecord> frames, bool finish = true)
    {
        var stream = new MemoryStream();
        using (var writer = new Recording.Writer(stream, start))
        {
            foreach (var f in frames) writer.Add(f);
            if (finish) writer.Finish();
        }
        return stream.ToArray();
    }

    /// <summary>
    /// Assert.Throws accepts only this exact exception type, so damaged bytes that cause an index
    /// or format exception fail the test.
    /// </summary>
    private static string Refusal(byte[] bytes) => Assert.Throws<Recording.Refused>(() => Recording.Parse(bytes, "run.rec")).Message;

    [Fact]
    public void WhatIsWritten_IsReadBack_BitForBit()
    {
        var read = Recording.Parse(Write(Start, Frames), "run.rec");
        Assert.Equal(Start, read.Start);
        Assert.Equal(Frames.Length, read.Count);
        for (int i = 0; i < Frames.Length; i++)
        {
            var (a, b) = (Frames[i], read.Frames[i]);
            Assert.Equal((a.DeltaTime, a.ScreenWidth, a.ScreenHeight, a.PointerHeld, a.Keys), (b.DeltaTime, b.ScreenWidth, b.ScreenHeight, b.PointerHeld, b.Keys));
            // Comparing bits is stricter than comparing floats, which would take 0 and -0 as
            // equal.
            Assert.Equal(BitConverter.SingleToInt32Bits(a.PointerPosition.X), BitConverter.SingleToInt32Bits(b.PointerPosition.X));
            Assert.Equal(BitConverter.SingleToInt32Bits(a.PointerPosition.Y), BitConverter.SingleToInt32Bits(b.PointerPosition.Y));
            Assert.Equal(a.TakenUp, b.TakenUp);
        }
    }

    [Fact]
    public void AFrameThatRepeatsTheOneBefore_CostsOneByte()
    {
        // Keys are cleared because Frames[1] has Enter pressed. Both recordings pay for the start,
        // the first full frame and the ending, so the difference is the 1000 repeats alone: 1000
        // bytes.
        var still = Enumerable.Repeat(Frames[1] with { Keys = 0 }, 1001);
        Assert.Equal(1000, Write(Start, still).Length - Write(Start, still.Take(1)).Length);
    }

    [Fact]
    public void ARecordingCutShortAnywhere_IsRefusedInOneLine()
    {
        var whole = Write(Start, Frames);
        for (int length = 0; length < whole.Length; length++)
        {
            var line = Refusal(whole[..length]);
            Assert.StartsWith("run.rec: ", line);
            Assert.DoesNotContain('\n', line);
        }
        Assert.Contains("cut short", Refusal(Write(Start, Frames, finish: false)));
    }

    [Fact]
    public void ARecordingWithAnyByteChanged_IsRefused()
    {
        var whole = Write(Start, Frames);
        for (int i = 0; i < whole.Length; i++)
        {
            var damaged = (byte[])whole.Clone();
            // Flipping one bit guarantees that the byte differs, whatever its value was.
            damaged[i] ^= 0x10;
            Assert.DoesNotContain('\n', Refusal(damaged));
        }
    }

    [Theory]
    [InlineData("0.9.0+0000000", "recorded by version '0.9.0+0000000' of the game, not by this one")]
    [InlineData("", "recorded by version '' of the game")]
    public void ARecordingOfAnotherVersion_IsRefused_NamingBoth(string version, string mention)
    {
        var line = Refusal(Write(Start with { GameVersion = version }, Frames));
        Assert.Contains(mention, line);
        Assert.Contains(RunStart.ThisVersion, line);
    }

    [Fact]
    public void AnotherFormat_OrAnotherKindOfFile_IsRefused()
    {
        var whole = Write(Start, Frames);
        // Byte 8 holds the format number. The exact message shows that another format is reported
        // as such, although the changed byte also damages the file.
        whole[8] = 2;
        Assert.Equal("run.rec: a recording of format 2, which this version does not read (it reads 1)", Refusal(whole));
        Assert.Equal("run.rec: not a recording of this game", Refusal("{\"path\": []}"u8.ToArray()));
    }
}

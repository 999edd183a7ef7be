/*
 * Turns a recording into bytes and back. Write lays the fields out through a ByteWriter, deflates
 * them and puts the header in front. TryRead and TryMeasure share TryHeader and ReadBody, but
 * TryRead unpacks the whole body and checks its CRC before parsing, while TryMeasure parses
 * straight from the inflating stream and compares length and CRC afterwards. Fields carry no tags
 * or lengths of their own, so the order of writes in Write and WriteEvent must match the reads in
 * ReadBody and ReadEvent exactly.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace Vedozurod.Engine;

/// <summary>
/// The binary form of an <see cref="InputRecording"/>: an 18-byte header ("VZKY", version, flags,
/// body length, packed length, CRC-32 of the body), then the body packed with deflate. The body is
/// varints: durations one or two bytes a frame, events with the frame gap to the previous one.
/// Reading is strict: any truncation, stray byte, bad checksum or out-of-range value is a reason
/// in words, never an exception.
/// </summary>
public static class RecordingCodec
{
    /// <summary>2: the start clock's times are doubles.</summary>
    public const byte Version = 2;
    /// <summary>
    /// Magic at 0, version at 4, flags at 5, body length at 6, packed length at 10 and CRC at 14,
    /// which ends at 18.
    /// </summary>
    public const int HeaderBytes = 18;
    /// <summary>Bound on the unpacked body, far above three hours of play.</summary>
    public const int MaxBodyBytes = 16 * 1024 * 1024;
    /// <summary>
    /// This cap and the next are applied on reading, before the arrays are allocated: a larger
    /// count becomes 0 and leaves an error in the reader.
    /// </summary>
    private const int MaxSetup = 16;
    private const int MaxStartEvents = 64;
    private static ReadOnlySpan<byte> Magic => "VZKY"u8;

    /// <summary>
    /// Expects Inputs ordered by frame, and positions already on the recorder's grids if they are
    /// to come back unchanged.
    /// </summary>
    public static byte[] Write(InputRecording r)
    {
        var body = new ByteWriter();
        body.Signed(r.Seed);
        body.Unsigned((ulong)r.Setup.Length);
        foreach (var v in r.Setup) body.Signed(v);
        var c = r.Clock;
        WriteDouble(body, c.Time);
        foreach (var f in new[] { c.DeltaTime, c.FixedAccumulator })
            body.Fixed(BitConverter.SingleToUInt32Bits(f));
        WriteDouble(body, c.UnscaledTime);
        body.Fixed(BitConverter.SingleToUInt32Bits(c.UnscaledDeltaTime));
        // Stored unsigned, so a negative count is written as 0.
        body.Unsigned((ulong)Math.Max(0, c.FrameCount));
        body.Unsigned((ulong)r.StartInput.Length);
        foreach (var e in r.StartInput) WriteEvent(body, e);
        body.Unsigned((ulong)r.FrameTicks.Length);
        foreach (var t in r.FrameTicks) body.Unsigned(t);
        body.Unsigned((ulong)r.Inputs.Length);
        // Events at frames 3, 3 and 10 are stored as gaps 3, 0 and 7. A falling frame number would
        // wrap to a huge gap, which the reader refuses.
        int lastFrame = 0;
        foreach (var e in r.Inputs)
        {
            body.Unsigned((ulong)(e.Frame - lastFrame));
            lastFrame = e.Frame;
            WriteEvent(body, e.Event);
        }
        var plain = body.ToArray();
        using var packed = new MemoryStream();
        // Disposing the deflate stream writes its last block, so this must finish before
        // packed.Length is read; leaveOpen keeps the memory stream usable afterwards.
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(plain);
        var result = new byte[HeaderBytes + packed.Length];
        Magic.CopyTo(result);
        result[4] = Version;
        // No flags are defined; TryHeader refuses any value but 0.
        result[5] = 0;
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(6), plain.Length);
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(10), (int)packed.Length);
        // Taken over the unpacked body, so it also vouches for the result of inflating.
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(14), Crc32.Of(plain));
        // GetBuffer returns the stream's whole internal array, which can be longer than its
        // content, hence the slice.
        packed.GetBuffer().AsSpan(0, (int)packed.Length).CopyTo(result.AsSpan(HeaderBytes));
        return result;
    }

    /// <summary>
    /// Stores the exact bits, low word first, so the clock comes back without any rounding;
    /// ReadDouble joins the words in the same order.
    /// </summary>
    private static void WriteDouble(ByteWriter w, double v)
    {
        ulong bits = BitConverter.DoubleToUInt64Bits(v);
        w.Fixed((uint)bits);
        w.Fixed((uint)(bits >> 32));
    }

    private static double ReadDouble(ByteReader r)
    {
        ulong low = r.Fixed();
        return BitConverter.UInt64BitsToDouble(low | (ulong)r.Fixed() << 32);
    }

    /// <summary>
    /// The kind byte alone tells the reader what follows. Kinds without a case here, such as
    /// Submit, are that one byte and nothing more.
    /// </summary>
    private static void WriteEvent(ByteWriter w, in InputEvent e)
    {
        w.Byte((byte)e.Kind);
        switch (e.Kind)
        {
            case InputEventKind.Touch:
                w.Unsigned((ulong)e.Code); w.Byte((byte)e.Phase); Position(w, e.Position, InputRecorder.PositionGrid); break;
            case InputEventKind.Pointer:
                Position(w, e.Position, InputRecorder.PositionGrid); w.Byte(e.Down ? (byte)1 : (byte)0); break;
            case InputEventKind.Text:
                w.Unsigned((ulong)e.Code); break;
            case InputEventKind.Key:
            case InputEventKind.Gamepad:
                w.Unsigned((ulong)e.Code); w.Byte(e.Down ? (byte)1 : (byte)0); break;
            case InputEventKind.Stick:
                Position(w, e.Position, InputRecorder.StickGrid); break;
            case InputEventKind.Focus:
                w.Byte(e.Down ? (byte)1 : (byte)0); break;
            case InputEventKind.Resize:
                // The cast drops any fraction, so sizes are expected in whole, non-negative
                // pixels, as InputRecorder.Quantize leaves them.
                w.Unsigned((ulong)e.Position.X); w.Unsigned((ulong)e.Position.Y); break;
        }
    }

    /// <summary>
    /// Stores whole grid steps: 12.25 on the quarter-pixel grid is 49, which zigzags to 98 and fits
    /// one byte. Both grids are powers of two, so dividing on reading restores a quantized value
    /// exactly.
    /// </summary>
    private static void Position(ByteWriter w, Vector2 p, float grid)
    {
        w.Signed((long)MathF.Round(p.X * grid));
        w.Signed((long)MathF.Round(p.Y * grid));
    }

    /// <summary>The version byte of data that starts like a recording, or null.</summary>
    public static byte? VersionOf(ReadOnlySpan<byte> data) => data.Length >= 5 && data[..4].SequenceEqual(Magic) ? data[4] : null;

    /// <summary>The unpacked body's length the header gives, or -1 when the data does not start like a recording.</summary>
    public static int BodyLengthOf(ReadOnlySpan<byte> data) =>
        data.Length >= HeaderBytes && data[..4].SequenceEqual(Magic) ? BinaryPrimitives.ReadInt32LittleEndian(data[6..]) : -1;

    public static bool TryRead(ReadOnlySpan<byte> data, out InputRecording? recording, out string reason)
    {
        recording = null;
        if (!TryHeader(data, MaxBodyBytes, out int plainLength, out uint crc, out reason)) return false;

        // TryHeader has already bounded this length to 1..MaxBodyBytes, so the header cannot ask
        // for a larger array.
        var plain = new byte[plainLength];
        try
        {
            using var input = new MemoryStream(data[HeaderBytes..].ToArray(), writable: false);
            using var deflate = new DeflateStream(input, CompressionMode.Decompress);
            int got = 0;
            // A single Read may return fewer bytes than asked for, so it repeats until the array
            // is full or the stream ends.
            while (got < plain.Length)
            {
                int n = deflate.Read(plain, got, plain.Length - got);
                if (n == 0) break;
                got += n;
            }
            // A short body fails the first test; the extra ReadByte catches one that goes on past
            // the length in the header.
            if (got != plain.Length || deflate.ReadByte() != -1) { reason = "kayıt gövdesinin boyu tutmuyor"; return false; }
        }
        catch (InvalidDataException) { reason = "kayıt gövdesi bozuk (açılamadı)"; return false; }
        // Checked before parsing, so damage is reported as damage and not as some odd field value.
        if (Crc32.Of(plain) != crc) { reason = "kayıt bozuk (sağlama tutmuyor)"; return false; }
        return ReadBody(new ByteReader(plain), plainLength, keep: true, out recording, out _, out reason);
    }

    /// <summary>
    /// Checks a recording as <see cref="TryRead"/> does and tells its size, without keeping its frames or events:
    /// the body streams through a few kilobytes, so a small upload that unpacks to megabytes costs no memory.
    /// </summary>
    /// <param name="span">Frames, first and last included, whose ticks <see cref="RecordingShape.SpanTicks"/> sums.</param>
    public static bool TryMeasure(byte[] data, int maxBodyBytes, out RecordingShape shape, out string reason, (int First, int Last)? span = null)
    {
        // When this returns false after the body has parsed, shape may already be filled in, so
        // callers must go by the return value.
        shape = default;
        // The caller's limit can only tighten the format's own bound, not raise it.
        if (!TryHeader(data, Math.Min(maxBodyBytes, MaxBodyBytes), out int plainLength, out uint crc, out reason)) return false;
        try
        {
            using var input = new MemoryStream(data, HeaderBytes, data.Length - HeaderBytes, writable: false);
            using var deflate = new DeflateStream(input, CompressionMode.Decompress);
            // With plainLength as its limit, the reader stops with an error once the stream yields
            // more than the header promised.
            var r = new ByteReader(deflate, plainLength);
            if (!ReadBody(r, plainLength, keep: false, out _, out shape, out reason, span)) return false;
            // These two checks must follow ReadBody: it succeeds only after AtEnd has drained the
            // stream, and until then Taken and Crc cover just part of the body. A body that parses
            // but is shorter than the header says is caught here.
            if (r.Taken != plainLength) { reason = "kayıt gövdesinin boyu tutmuyor"; return false; }
            if (r.Crc != crc) { reason = "kayıt bozuk (sağlama tutmuyor)"; return false; }
        }
        catch (InvalidDataException) { reason = "kayıt gövdesi bozuk (açılamadı)"; return false; }
        return true;
    }

    /// <summary>
    /// Runs before anything is inflated or allocated. On success reason is empty and plainLength
    /// lies in 1..maxBodyBytes.
    /// </summary>
    private static bool TryHeader(ReadOnlySpan<byte> data, int maxBodyBytes, out int plainLength, out uint crc, out string reason)
    {
        plainLength = 0;
        crc = 0;
        if (data.Length < HeaderBytes) { reason = $"kayıt çok kısa ({data.Length} bayt)"; return false; }
        if (!data[..4].SequenceEqual(Magic)) { reason = "kayıt değil (başlık tanınmadı)"; return false; }
        if (data[4] != Version) { reason = $"kayıt sürümü {data[4]} okunamıyor (bu sürüm {Version})"; return false; }
        if (data[5] != 0) { reason = "kayıt başlığında bilinmeyen bayrak"; return false; }
        plainLength = BinaryPrimitives.ReadInt32LittleEndian(data[6..]);
        int packedLength = BinaryPrimitives.ReadInt32LittleEndian(data[10..]);
        // Separate from the next check so that a length no recording may have gets a different
        // reason from one too big for this caller.
        if (plainLength <= 0 || plainLength > MaxBodyBytes) { reason = "kayıt gövdesinin boyu geçersiz"; return false; }
        if (plainLength > maxBodyBytes) { reason = $"kayıt gövdesi bu koşu için çok büyük ({plainLength} bayt, en çok {maxBodyBytes})"; return false; }
        // Must match exactly, so both a cut file and bytes appended after the packed body are
        // refused.
        if (packedLength != data.Length - HeaderBytes) { reason = $"kayıt kesik ya da fazlalıklı ({packedLength} bayt beklendi, {data.Length - HeaderBytes} geldi)"; return false; }
        crc = BinaryPrimitives.ReadUInt32LittleEndian(data[14..]);
        reason = "";
        return true;
    }

    // With keep off nothing grows with the recording: frames are summed and events checked, then dropped.
    private static bool ReadBody(ByteReader r, int plainLength, bool keep, out InputRecording? recording, out RecordingShape shape, out string reason,
        (int First, int Last)? span = null)
    {
        // Without a span, each frame counts and SpanTicks equals the total.
        var (first, last) = span ?? (0, int.MaxValue);
        recording = null;
        shape = default;
        int seed = r.Int();
        var setup = new int[r.Count(MaxSetup)];
        for (int i = 0; i < setup.Length; i++) setup[i] = r.Int();
        double time = ReadDouble(r);
        float delta = BitConverter.UInt32BitsToSingle(r.Fixed()), accumulator = BitConverter.UInt32BitsToSingle(r.Fixed());
        double unscaled = ReadDouble(r);
        float unscaledDelta = BitConverter.UInt32BitsToSingle(r.Fixed());
        // Capped so that the cast to long cannot turn negative.
        long frameCount = (long)Math.Min(r.Unsigned(), long.MaxValue);
        var start = new InputEvent[r.Count(MaxStartEvents)];
        for (int i = 0; i < start.Length && r.Ok; i++)
            if (!ReadEvent(r, out start[i], out reason)) return false;
        int frames = r.Count(InputRecorder.MaxFrames);
        // A failed Count returns 0, which looks like an empty recording, so the error has to be
        // tested here.
        if (!r.Ok) return Fail(r, out reason);
        var ticks = keep ? new ushort[frames] : [];
        long totalTicks = 0, spanTicks = 0;
        for (int i = 0; i < frames && r.Ok; i++)
        {
            var t = (ushort)r.Count(ushort.MaxValue);
            totalTicks += t;
            // Both ends are included: ticks 40, 40, 41 with span (1, 2) give 81 of a total of 121.
            if (i >= first && i <= last) spanTicks += t;
            if (keep) ticks[i] = t;
        }
        int events = r.Count(InputRecorder.MaxInputs);
        if (!r.Ok) return Fail(r, out reason);
        // Written as negated range tests because comparisons with NaN are false, so a NaN
        // accumulator is refused too.
        if (!(double.IsFinite(time) && time >= 0 && double.IsFinite(unscaled) && unscaled >= 0)
            || !(float.IsFinite(delta) && delta >= 0f && float.IsFinite(unscaledDelta) && unscaledDelta >= 0f)
            || !(accumulator >= 0f && accumulator < 1f)) { reason = "kayıt başlangıç saati geçersiz"; return false; }
        // An event takes at least two bytes, its gap and its kind, so a count above the body
        // length cannot be true. Testing it first keeps a tiny body from causing a huge array.
        if (events > plainLength) { reason = "kayıttaki olay sayısı geçersiz"; return false; }

        var inputs = keep ? new RecordedInput[events] : [];
        int frame = 0;
        for (int i = 0; i < events && r.Ok; i++)
        {
            // Undoes the gap coding. The sum is checked after each step, so it stays below twice
            // the frame count and cannot overflow.
            frame += r.Count(frames);
            // With no frames, any event is refused here; the Ok test lets a read error keep its
            // own reason.
            if (r.Ok && frame >= frames) { reason = $"olay {i} kaydın son karesinden sonra"; return false; }
            if (!ReadEvent(r, out var e, out reason)) return false;
            if (keep) inputs[i] = new RecordedInput(frame, e);
        }
        if (!r.Ok) return Fail(r, out reason);
        // In streaming mode AtEnd may itself read on and hit the length limit, so the reader's
        // error is preferred over the trailing-byte reason.
        if (!r.AtEnd) { reason = r.Error ?? "kaydın sonunda fazladan bayt var"; return false; }
        shape = new RecordingShape(setup, frames, totalTicks, events, seed, spanTicks);
        if (keep)
        {
            recording = new InputRecording
            {
                Seed = seed, Setup = setup,
                Clock = new ClockState(time, delta, accumulator, frameCount, unscaled, unscaledDelta),
                StartInput = start, FrameTicks = ticks, Inputs = inputs,
            };
        }
        reason = "";
        return true;
    }

    /// <summary>
    /// Consumes exactly what WriteEvent wrote for the kind. Range checks look at Ok first, because
    /// a failed read returns 0 and the reader's error, reported at the end, is the truer reason.
    /// </summary>
    private static bool ReadEvent(ByteReader r, out InputEvent e, out string reason)
    {
        e = default;
        reason = "";
        var kind = (InputEventKind)r.Byte();
        if (!r.Ok) { reason = r.Error!; return false; }
        switch (kind)
        {
            case InputEventKind.Touch:
                int finger = r.Count(31), phase = r.Byte();
                if (r.Ok && phase > (int)TouchPhase.Canceled) { reason = "dokunuş evresi geçersiz"; return false; }
                e = new InputEvent(kind, finger, ReadPosition(r, InputRecorder.PositionGrid), false, (TouchPhase)phase);
                break;
            case InputEventKind.Pointer:
                var at = ReadPosition(r, InputRecorder.PositionGrid);
                e = new InputEvent(kind, 0, at, Flag(r), default);
                break;
            case InputEventKind.Text:
                e = new InputEvent(kind, r.Count(char.MaxValue), default, false, default);
                break;
            case InputEventKind.Backspace:
            case InputEventKind.Submit:
            case InputEventKind.Tab:
                e = InputEvent.Of(kind);
                break;
            case InputEventKind.Key:
            case InputEventKind.Gamepad:
                int code = r.Count(255);
                e = new InputEvent(kind, code, default, Flag(r), default);
                break;
            case InputEventKind.Stick:
                var axes = ReadPosition(r, InputRecorder.StickGrid);
                if (r.Ok && (MathF.Abs(axes.X) > 1f || MathF.Abs(axes.Y) > 1f)) { reason = "çubuk değeri sınır dışı"; return false; }
                e = new InputEvent(kind, 0, axes, false, default);
                break;
            case InputEventKind.Focus:
                e = new InputEvent(kind, 0, default, Flag(r), default);
                break;
            case InputEventKind.Resize:
                int w = r.Count(16384), h = r.Count(16384);
                // A truncated read gives 0 here, which without the Ok test would be reported as a
                // bad screen size.
                if (r.Ok && (w < 1 || h < 1)) { reason = "ekran boyu geçersiz"; return false; }
                e = InputEvent.ForResize(new Vector2(w, h));
                break;
            // Events have no stored length, so an unknown kind cannot be skipped and ends the
            // read.
            default:
                reason = $"bilinmeyen olay türü {(int)kind}";
                return false;
        }
        if (!r.Ok) { reason = r.Error!; return false; }
        return true;
    }

    /// <summary>
    /// C# evaluates arguments left to right, so X is read before Y, as Position wrote them.
    /// </summary>
    private static Vector2 ReadPosition(ByteReader r, float grid) => new(r.Int() / grid, r.Int() / grid);

    /// <summary>
    /// Does not report failure itself: a value above 1 or a failed read gives false, and the caller
    /// finds the error through Ok.
    /// </summary>
    private static bool Flag(ByteReader r)
    {
        int b = r.Byte();
        if (b > 1) r.Fail("kayıtta geçersiz bir açık/kapalı değeri var");
        return b == 1;
    }

    /// <summary>
    /// Always returns false, so a caller can set the reason and leave in one statement.
    /// </summary>
    private static bool Fail(ByteReader r, out string reason)
    {
        reason = r.Error ?? "kayıt okunamadı";
        return false;
    }
}

using System.Buffers.Binary;
using System.Net;
using Vedozurod.Engine;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Server.Tests;

/// <summary>Tests that count the bytes the whole process allocates, so nothing else may run beside them.</summary>
[CollectionDefinition(nameof(AloneInTheProcess), DisableParallelization = true)]
public sealed class AloneInTheProcess;

[Collection(nameof(AloneInTheProcess))]
public class UploadMemoryTests
{
    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task ADeflateBombIsRefusedWithoutEverBeingHeldUnpacked(string backend)
    {
        var tape = VerificationTests.Genuine.Value;
        // A few kilobytes that unpack to megabytes: every frame and event as small as the format allows.
        var bomb = VerificationTests.Edit(tape.Recording, r => new InputRecording
        {
            Seed = r.Seed, Setup = r.Setup, Clock = r.Clock, StartInput = r.StartInput,
            FrameTicks = new ushort[InputRecorder.MaxFrames],
            Inputs = Enumerable.Repeat(new RecordedInput(0, InputEvent.ForFocus(true)), InputRecorder.MaxInputs).ToArray(),
        });
        var unpacked = BinaryPrimitives.ReadInt32LittleEndian(bomb.AsSpan(6)); // the header's body length
        Assert.True(bomb.Length < 64 * 1024 && unpacked > 6_000_000, $"{bomb.Length} bytes unpacking to {unpacked}");

        var clock = new TestClock();
        await using var server = await TestServer.StartAsync(backend, clock: clock);
        await Seed.Player(server.Store, "ayse");
        clock.Advance(TimeSpan.FromHours(2));
        using var http = await ApiSurfaceTests.SessionClient(server);
        var cases = new (string Case, string? Token, string Time, HttpStatusCode Expected)[]
        {
            ("without a token", null, "00:33 Saniye", HttpStatusCode.Forbidden),
            ("more than a short run can hold", Seed.TokenOf("ayse"), "00:33 Saniye", HttpStatusCode.BadRequest),
            // Within what an hour's run may hold, so it is read through: frames that take no time.
            ("an hour's run of nothing", Seed.TokenOf("ayse"), "59:59 Saniye", HttpStatusCode.Conflict),
        };
        // Once to warm the paths, then counted.
        foreach (var round in new[] { false, true })
        {
            long before = GC.GetTotalAllocatedBytes(precise: true);
            foreach (var (name, token, time, expected) in cases)
            {
                var run = VerificationTests.Claim(tape, bomb);
                run.kosuSuresi = time;
                using var request = VerificationTests.Upload("ayse", run);
                request.Headers.Remove(Backend.Wire.PlayerTokenHeader);
                if (token != null) request.Headers.Add(Backend.Wire.PlayerTokenHeader, token);
                using var response = await http.SendAsync(request);
                Assert.True(expected == response.StatusCode, $"{name}: {response.StatusCode} {await response.Content.ReadAsStringAsync()}");
            }
            long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
            if (round) Assert.True(allocated < unpacked / 4, $"{cases.Length} uploads allocated {allocated} bytes; one unpacks to {unpacked}");
        }
        Assert.Equal(0, await VerificationTests.CountRuns(server));
    }
}

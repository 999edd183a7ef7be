namespace Vedozurod.Backend;

public sealed partial class BackendClient
{
    private volatile string _standToken = "";
    private volatile bool _unreachable;

    /// <summary>The paired stand's credential ("" when this is not one); sent with every request.</summary>
    public string StandToken
    {
        get => _standToken;
        set => _standToken = value ?? "";
    }

    /// <summary>True while the latest request got no answer at all (connection refused, time-out); any answer clears it.</summary>
    public bool ServerUnreachable => _unreachable || _http == null;

    /// <summary>Asks for a pairing code (<see cref="StandWire.PairingPath"/>); null when the request failed.</summary>
    public void RequestStandPairing(StandPairingRequest request, Action<StandPairingReply?> done)
    {
        var payload = Payload(request, typeof(StandPairingRequest));
        Start(async (credentials, lines) =>
        {
            var reply = await SendAsync(HttpMethod.Post, StandWire.PairingPath, payload, true, credentials, lines);
            var answer = reply.Ok ? Parse<StandPairingReply>(reply, lines) : null;
            return () => done(answer is { Code.Length: > 0, Request.Length: > 0 } ? answer : null);
        }, () => done(null));
    }

    /// <summary>Asks whether the code was approved (<see cref="StandWire.PairingStatePath"/>); null when the request failed.</summary>
    public void ReadStandPairing(StandPairingCheck check, Action<StandPairingState?> done)
    {
        var payload = Payload(check, typeof(StandPairingCheck));
        Start(async (credentials, lines) =>
        {
            var reply = await SendAsync(HttpMethod.Post, StandWire.PairingStatePath, payload, true, credentials, lines);
            var answer = reply.Ok ? Parse<StandPairingState>(reply, lines) : null;
            return () => done(answer);
        }, () => done(null));
    }

    /// <summary>The stand's heartbeat (<see cref="StandWire.HeartbeatPath"/>) with <see cref="StandToken"/>: the server's name for it, or why not.</summary>
    public void SendStandHeartbeat(StandHeartbeat beat, Action<StandHeartbeatOutcome, string> done)
    {
        var payload = Payload(beat, typeof(StandHeartbeat));
        Start(async (credentials, lines) =>
        {
            var reply = await SendAsync(HttpMethod.Post, StandWire.HeartbeatPath, payload, true, credentials, lines);
            var answer = reply.Ok ? Parse<StandHeartbeatReply>(reply, lines) : null;
            if (answer != null) return () => done(StandHeartbeatOutcome.Known, answer.Name);
            if (reply.Status == 403 && reply.Problem == StandWire.AuthStandUnpaired) return () => done(StandHeartbeatOutcome.Unpaired, "");
            return () => done(StandHeartbeatOutcome.Failed, "");
        }, () => done(StandHeartbeatOutcome.Failed, ""));
    }
}

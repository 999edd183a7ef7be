namespace Vedozurod.Engine;

/// <summary>
/// The light delay and reverb that instruments send to: a ping-pong delay (its time set in beats by
/// the music) feeding a small room of parallel combs and series all-passes. Buffers are made once.
/// </summary>
public sealed class SendEffects
{
    private const int MaxDelay = AudioFormat.SampleRate * 2;
    private static readonly int[] CombLengths = { 1116, 1188, 1277, 1356 };
    private static readonly int[] AllPassLengths = { 556, 441 };
    private const int StereoSpread = 23;

    private readonly float[] _delayL = new float[MaxDelay], _delayR = new float[MaxDelay];
    private int _delayAt, _delayLength = AudioFormat.SampleRate / 3;
    private float _delayLowL, _delayLowR;
    private readonly float[][] _combs = new float[CombLengths.Length * 2][];
    private readonly int[] _combAt = new int[CombLengths.Length * 2];
    private readonly float[] _combLow = new float[CombLengths.Length * 2];
    private readonly float[][] _allPasses = new float[AllPassLengths.Length * 2][];
    private readonly int[] _allPassAt = new int[AllPassLengths.Length * 2];

    public SendEffects()
    {
        for (int c = 0; c < 2; c++)
        {
            for (int i = 0; i < CombLengths.Length; i++) _combs[c * CombLengths.Length + i] = new float[CombLengths[i] + c * StereoSpread];
            for (int i = 0; i < AllPassLengths.Length; i++) _allPasses[c * AllPassLengths.Length + i] = new float[AllPassLengths[i] + c * StereoSpread];
        }
    }

    public float DelayFeedback { get; set; } = 0.32f;
    /// <summary>How much of the send goes to the delay (the rest only to the room).</summary>
    public float DelayLevel { get; set; } = 0.35f;
    public float ReverbLevel { get; set; } = 0.5f;
    /// <summary>0..1: how long the room rings.</summary>
    public float RoomSize { get; set; } = 0.78f;
    public float Damping { get; set; } = 0.35f;

    /// <summary>
    /// Adds a mono line to interleaved <paramref name="output"/> at its two pan gains, with a gain that
    /// glides from <paramref name="gain"/> by <paramref name="gainStep"/> a frame, and its share to <paramref name="send"/>.
    /// </summary>
    public static void AddPanned(ReadOnlySpan<float> mono, Span<float> output, Span<float> send, float panLeft, float panRight, float sendShare, float gain, float gainStep)
    {
        for (int i = 0; i < mono.Length; i++)
        {
            float m = mono[i] * (gain + gainStep * i);
            float l = m * panLeft, r = m * panRight;
            output[2 * i] += l;
            output[2 * i + 1] += r;
            send[2 * i] += l * sendShare;
            send[2 * i + 1] += r * sendShare;
        }
    }

    public void SetDelaySeconds(float seconds)
        => _delayLength = Math.Clamp((int)(seconds * AudioFormat.SampleRate), 1, MaxDelay - 1);

    /// <summary>Reads the interleaved <paramref name="send"/> and adds the echoes and the room to <paramref name="output"/>.</summary>
    public void Process(ReadOnlySpan<float> send, Span<float> output)
    {
        int frames = send.Length / 2;
        float fb = DelayFeedback, dl = DelayLevel, rl = ReverbLevel, room = RoomSize, damp = Damping;
        for (int i = 0; i < frames; i++)
        {
            float inL = send[2 * i], inR = send[2 * i + 1];
            int read = _delayAt - _delayLength;
            if (read < 0) read += MaxDelay;
            float echoL = _delayL[read], echoR = _delayR[read];
            // Ping-pong: each side feeds the other, darker each time round.
            _delayLowL += (echoR - _delayLowL) * 0.45f;
            _delayLowR += (echoL - _delayLowR) * 0.45f;
            _delayL[_delayAt] = inL * dl + _delayLowL * fb;
            _delayR[_delayAt] = inR * dl + _delayLowR * fb;
            if (++_delayAt == MaxDelay) _delayAt = 0;

            float roomIn = (inL + inR) * 0.5f * 0.15f + (echoL + echoR) * 0.05f;
            float wetL = Room(0, roomIn, room, damp), wetR = Room(1, roomIn, room, damp);
            output[2 * i] += echoL + wetL * rl;
            output[2 * i + 1] += echoR + wetR * rl;
        }
    }

    private float Room(int channel, float input, float room, float damp)
    {
        float sum = 0f;
        int first = channel * CombLengths.Length;
        for (int c = first; c < first + CombLengths.Length; c++)
        {
            var buffer = _combs[c];
            int at = _combAt[c];
            float y = buffer[at];
            _combLow[c] = y + (_combLow[c] - y) * damp;
            buffer[at] = input + _combLow[c] * room;
            _combAt[c] = at + 1 == buffer.Length ? 0 : at + 1;
            sum += y;
        }
        int firstPass = channel * AllPassLengths.Length;
        for (int a = firstPass; a < firstPass + AllPassLengths.Length; a++)
        {
            var buffer = _allPasses[a];
            int at = _allPassAt[a];
            float b = buffer[at];
            buffer[at] = sum + b * 0.5f;
            sum = b - sum;
            _allPassAt[a] = at + 1 == buffer.Length ? 0 : at + 1;
        }
        return sum;
    }
}

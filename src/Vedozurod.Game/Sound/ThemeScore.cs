/*
 * Turns the text of a theme into timed note events that a player can step through, and holds the
 * result with the theme's mix settings. Parse hands the text to a fresh ScoreParser, which works
 * in two passes: the first reads each line into settings, instruments and raw segments, the second
 * compiles the segments in file order. Compiling resolves chords, ties, swing and gates into frame
 * positions and creates tracks as lines first need them. Events point into Tracks by index, while
 * Intro and Body point into Segments. Bad input throws a FormatException naming the line.
 */
using System.Globalization;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>One note or drum hit of a segment, at a frame from the segment's start.</summary>
public readonly record struct NoteEvent(int Frame, int Track, int Note, float Velocity, int Length);

/// <summary>A part of a theme (intro, verse, bridge, breakdown) with its notes, ready to play.</summary>
public sealed record ScoreSegment(string Name, int Bars, int Frames, NoteEvent[] Events);

/// <summary>
/// A line of a theme: an instrument (or one drum of the kit) in a layer. Layer 0 always plays;
/// layer 1 ("@speed") rises with the runner's speed, layer 2 ("@power") while a power-up lasts.
/// </summary>
public sealed record ScoreTrack(string Name, int Layer, SynthPatch? Patch, DrumKind Drum, float PanLeft, float PanRight, float Send);

/// <summary>
/// A theme as the musician wrote it (see <c>Themes/*.theme</c> and the README), parsed once into
/// segments of timed notes. Immutable: every player shares it.
/// </summary>
public sealed class ThemeScore
{
    public const int SpeedLayer = 1, PowerLayer = 2;

    public string Name { get; private set; } = "";
    /// <summary>
    /// Kept as written; note and chord reading below does not consult it.
    /// </summary>
    public string Key { get; private set; } = "";
    /// <summary>
    /// The defaults here and below hold when the theme has no line for that setting.
    /// </summary>
    public float Tempo { get; private set; } = 120f;
    /// <summary>
    /// At tempo 120 this is 60 / 120 × 44100 = 22050 frames. It stays a double so that fractions of
    /// a frame don't add up over a segment.
    /// </summary>
    public double BeatFrames => 60.0 / Tempo * AudioFormat.SampleRate;
    /// <summary>
    /// The share of a step by which every second step comes late, in bars of 8 or 16 steps; 0 plays
    /// straight.
    /// </summary>
    public float Swing { get; private set; }
    public float DelayBeats { get; private set; } = 0.75f;
    public float Echo { get; private set; } = 0.3f;
    public float Reverb { get; private set; } = 0.5f;
    public float Gain { get; private set; } = 1f;
    /// <summary>
    /// NoteEvent.Track is an index into this list, so its order must not change once segments are
    /// compiled.
    /// </summary>
    public IReadOnlyList<ScoreTrack> Tracks => _tracks;
    public IReadOnlyList<ScoreSegment> Segments => _segments;
    /// <summary>The segment that opens the theme, or -1.</summary>
    public int Intro { get; private set; } = -1;
    /// <summary>The segments the arranger orders, pass after pass.</summary>
    public int[] Body { get; private set; } = Array.Empty<int>();

    /// <summary>
    /// Filled by the nested parser, which can reach private members, and left alone once Parse has
    /// returned.
    /// </summary>
    private readonly List<ScoreTrack> _tracks = new();
    private readonly List<ScoreSegment> _segments = new();

    /// <summary>Seconds of music before a segment comes round again: one pass of the body.</summary>
    public double BodySeconds => Body.Sum(i => _segments[i].Frames) / (double)AudioFormat.SampleRate;

    /// <summary>
    /// The parser keeps state between lines, so each call gets its own; that also lets several
    /// themes be parsed on different threads at once.
    /// </summary>
    public static ThemeScore Parse(string text) => new ScoreParser().Parse(text);

    /// <summary>
    /// Since segments are compiled only after the last line is read, tempo, swing and drum settings
    /// apply to the whole theme wherever they stand. Instruments and segments named by "like" must
    /// still come before the lines that use them.
    /// </summary>
    private sealed class ScoreParser
    {
        private readonly ThemeScore _score = new();
        private readonly Dictionary<string, InstrumentDef> _instruments = new();
        /// <summary>
        /// Finds segments by name for "like" and for the duplicate check, while _order keeps the
        /// order of the file, which becomes the order of Segments.
        /// </summary>
        private readonly Dictionary<string, RawSegment> _raw = new();
        private readonly List<RawSegment> _order = new();
        /// <summary>
        /// Keyed by the full line head, so "lead" and "lead@speed" are two tracks, while "lead" in
        /// every segment is the same one.
        /// </summary>
        private readonly Dictionary<string, int> _trackIndex = new();
        private float _drumGain = 0.8f, _drumSend = 0.08f;
        /// <summary>
        /// The segment that track lines are added to; null until the first segment line.
        /// </summary>
        private RawSegment? _current;
        /// <summary>
        /// Counts from 1 while reading. Compile sets it back to the line it is working on, so late
        /// errors also name the right place.
        /// </summary>
        private int _lineNo;

        public ThemeScore Parse(string text)
        {
            foreach (var rawLine in text.Split('\n'))
            {
                _lineNo++;
                // Trim also removes the carriage return left by splitting Windows line ends at the
                // newline.
                var line = WithoutComment(rawLine).Trim();
                if (line.Length == 0) continue;
                // The first word (up to a space or the first bar line) says what the line is.
                int end = 0;
                while (end < line.Length && !char.IsWhiteSpace(line[end]) && line[end] != '|') end++;
                // "kick|x...|" gives the head "kick" and the rest "|x...|", so no space is needed
                // before the first bar line.
                string head = line[..end], rest = line[end..].Trim();
                switch (head)
                {
                    case "theme": _score.Name = rest; break;
                    case "key": _score.Key = rest; break;
                    case "tempo": _score.Tempo = Number(rest, 40f, 240f); break;
                    case "swing": _score.Swing = Number(rest, 0f, 0.5f); break;
                    case "delay": _score.DelayBeats = Number(rest, 0.05f, 4f); break;
                    case "echo": _score.Echo = Number(rest, 0f, 0.9f); break;
                    case "reverb": _score.Reverb = Number(rest, 0f, 1.5f); break;
                    case "gain": _score.Gain = Number(rest, 0f, 4f); break;
                    case "instrument": Instrument(rest); break;
                    case "drums": Drums(rest); break;
                    case "segment": Segment(rest); break;
                    // Any other word is taken as an instrument, a drum or the chords. An
                    // instrument named like one of the settings above could therefore never have a
                    // line of its own.
                    default: TrackLine(head, rest); break;
                }
            }
            if (_order.Count == 0) throw Error("a theme needs at least one segment");
            var body = new List<int>();
            foreach (var raw in _order)
            {
                // Taken before the Add, so it is the position the compiled segment will get.
                int index = _score._segments.Count;
                _score._segments.Add(Compile(raw));
                // The intro is kept out of Body and so isn't part of the repeating pass; a theme
                // with nothing but an intro has an empty Body.
                if (raw.Name == "intro") _score.Intro = index;
                else body.Add(index);
            }
            _score.Body = body.ToArray();
            return _score;
        }

        // A comment starts with # at the start of a line or after a space; F#4 is a note.
        private static string WithoutComment(string line)
        {
            // "tempo 96 # slow" is cut after 96, while the # in "F#4" follows a letter and stays.
            for (int i = 0; i < line.Length; i++)
                if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
            return line;
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "throw Error(...)"
        /// inside switch arms and after ??.
        /// </summary>
        private FormatException Error(string what) => new($"theme line {_lineNo}: {what}");

        /// <summary>
        /// Both limits are allowed values. The invariant culture makes 0.5 read the same on a
        /// system that writes decimals with a comma.
        /// </summary>
        private float Number(string s, float min, float max)
        {
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || v < min || v > max)
                throw Error($"'{s}' is not a number from {min} to {max}");
            return v;
        }

        private Dictionary<string, string> Options(string rest)
        {
            var options = new Dictionary<string, string>();
            foreach (var word in rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = word.IndexOf('=');
                // Catches both a word without = (-1) and one that starts with it (0). An empty
                // value passes here and is left to whoever reads the option.
                if (eq <= 0) throw Error($"'{word}' is not name=value");
                // A name given twice keeps its last value.
                options[word[..eq]] = word[(eq + 1)..];
            }
            return options;
        }

        /// <summary>
        /// An option left out keeps its earlier value. The values are used when tracks are created
        /// in the second pass, so they reach drum lines above this one too.
        /// </summary>
        private void Drums(string rest)
        {
            var o = Options(rest);
            if (o.TryGetValue("gain", out var g)) _drumGain = Number(g, 0f, 4f);
            if (o.TryGetValue("send", out var s)) _drumSend = Number(s, 0f, 1f);
        }

        private void Instrument(string rest)
        {
            // Splits off just the name; the second part keeps all the options together.
            var words = rest.Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) throw Error("an instrument needs a name");
            var o = Options(words.Length > 1 ? words[1] : "");
            // F and W remove each option as they read it, so whatever is still there at the end is
            // a name nobody knows. A new option must be read before that check.
            float F(string name, float fallback, float min, float max) => o.Remove(name, out var v) ? Number(v, min, max) : fallback;
            Waveform W(string name, Waveform fallback) => !o.Remove(name, out var v) ? fallback : v switch
            {
                "sine" => Waveform.Sine, "triangle" => Waveform.Triangle, "saw" => Waveform.Saw,
                "square" => Waveform.Square, "noise" => Waveform.Noise, _ => throw Error($"no wave '{v}'"),
            };
            var filter = !o.Remove("filter", out var fv) ? FilterMode.LowPass : fv switch
            {
                "lowpass" => FilterMode.LowPass, "bandpass" => FilterMode.BandPass, "highpass" => FilterMode.HighPass,
                _ => throw Error($"no filter '{fv}'"),
            };
            // The whole-number settings are cut toward zero, so poly=2.9 gives 2 voices.
            var patch = new SynthPatch
            {
                Wave = W("wave", Waveform.Saw),
                Wave2 = W("wave2", Waveform.Saw),
                Mix2 = F("mix2", 0f, 0f, 1f),
                Detune2Cents = F("detune", 0f, -1200f, 1200f),
                Octave2 = (int)F("octave2", 0f, -2f, 2f),
                PulseWidth = F("pw", 0.5f, 0.05f, 0.95f),
                NoiseMix = F("noise", 0f, 0f, 1f),
                Filter = filter,
                Cutoff = F("cutoff", 4000f, 20f, 20000f),
                Resonance = F("resonance", 0.1f, 0f, 1f),
                FilterEnvHz = F("fenv", 0f, -10000f, 20000f),
                KeyTrack = F("keytrack", 0f, 0f, 1f),
                FilterEnvelope = new EnvelopeShape(F("fattack", 0.001f, 0f, 10f), F("fdecay", 0.2f, 0f, 10f), F("fsustain", 0f, 0f, 1f), F("frelease", 0.2f, 0f, 10f)),
                Amp = new EnvelopeShape(F("attack", 0.005f, 0f, 10f), F("decay", 0.3f, 0f, 10f), F("sustain", 0.7f, 0f, 1f), F("release", 0.2f, 0f, 10f)),
                VibratoCents = F("vibrato", 0f, 0f, 100f),
                VibratoHz = F("vibratohz", 5.5f, 0.1f, 20f),
                VibratoDelay = F("vibratodelay", 0.25f, 0f, 5f),
                PitchDrop = F("drop", 0f, -24f, 24f),
                PitchDropSeconds = F("droptime", 0.05f, 0.001f, 2f),
                Gain = F("gain", 0.25f, 0f, 2f),
                Pan = F("pan", 0f, -1f, 1f),
                Send = F("send", 0.1f, 0f, 1f),
                Polyphony = (int)F("poly", 4f, 1f, 8f),
            };
            // The octave places chord steps and "c"; notes written with their own octave, such as
            // D4, ignore it.
            int octave = (int)F("octave", 4f, 0f, 8f);
            float gate = F("gate", 0.9f, 0.05f, 1f);
            if (o.Count > 0) throw Error($"unknown option '{o.Keys.First()}'");
            // Defining a name again replaces the earlier instrument, for segments already read as
            // well, because they are compiled later.
            _instruments[words[0]] = new InstrumentDef(patch, octave, gate);
        }

        private void Segment(string rest)
        {
            var words = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            // Two words are a plain segment, four a copy; the third must then be "like".
            if (words.Length is not (2 or 4) || (words.Length == 4 && words[2] != "like"))
                throw Error("write: segment NAME BARS [like OTHER]");
            // A fraction is dropped: 4.5 bars become 4.
            int bars = (int)Number(words[1], 1f, 64f);
            var seg = new RawSegment(words[0], bars);
            if (words.Length == 4)
            {
                if (!_raw.TryGetValue(words[3], out var other)) throw Error($"no segment '{words[3]}' before this one");
                // Copies the entries, not the dictionary, so a line written again in the new
                // segment replaces the copy and leaves the other segment as it was. The other has
                // all its lines by now, since track lines go only to the latest segment.
                foreach (var (k, v) in other.Lines) seg.Lines[k] = v;
            }
            if (!_raw.TryAdd(seg.Name, seg)) throw Error($"segment '{seg.Name}' twice");
            _order.Add(seg);
            _current = seg;
        }

        private void TrackLine(string head, string rest)
        {
            if (_current == null) throw Error($"'{head}' outside a segment");
            if (!rest.Contains('|') && rest.Length == 0) throw Error($"'{head}' has no bars");
            // Empty pieces are dropped, so bar lines at the ends are optional and "| x... | ....
            // |" is two bars. For the same reason a silent bar has to be written with a dot.
            var bars = rest.Split('|', StringSplitOptions.TrimEntries).Where(b => b.Length > 0)
                .Select(b => b.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)).ToArray();
            if (bars.Length == 0) throw Error($"'{head}' has no bars");
            int at = head.IndexOf('@');
            string name = at >= 0 ? head[..at] : head;
            if (name != "chords" && !_instruments.ContainsKey(name) && DrumOf(name) == null) throw Error($"no instrument '{name}'");
            if (at >= 0 && head[(at + 1)..] is not ("speed" or "power")) throw Error($"no layer '{head[(at + 1)..]}' (speed or power)");
            // The number of bars isn't checked against the segment, because Compile repeats a
            // short line and ignores bars beyond the end. A second line with the same head
            // replaces the first.
            _current.Lines[head] = new RawLine(head, _lineNo, bars);
        }

        private static DrumKind? DrumOf(string name) => name switch
        {
            "kick" => DrumKind.Kick, "snare" => DrumKind.Snare, "hat" => DrumKind.ClosedHat, "openhat" => DrumKind.OpenHat,
            "clap" => DrumKind.Clap, "doum" => DrumKind.Darbuka, "tek" => DrumKind.DarbukaRim, "zil" => DrumKind.Tambourine,
            "davul" => DrumKind.Davul, _ => null,
        };

        // Where each drum stands and how loud it is against the kick.
        private static (float Pan, float Gain) DrumPlace(DrumKind kind) => kind switch
        {
            DrumKind.Kick => (0f, 1f),
            DrumKind.Snare => (0.05f, 0.7f),
            DrumKind.ClosedHat => (0.3f, 0.32f),
            DrumKind.OpenHat => (0.3f, 0.28f),
            DrumKind.Clap => (-0.1f, 0.6f),
            DrumKind.Darbuka => (-0.2f, 0.75f),
            DrumKind.DarbukaRim => (-0.25f, 0.5f),
            DrumKind.Tambourine => (-0.4f, 0.3f),
            _ => (0.1f, 0.9f),
        };

        /// <summary>
        /// Creates a track the first time a key is compiled and returns the same index from then
        /// on, so the segments share tracks. An instrument that no line uses gets no track.
        /// </summary>
        private int Track(string key)
        {
            if (_trackIndex.TryGetValue(key, out int i)) return i;
            int at = key.IndexOf('@');
            string name = at >= 0 ? key[..at] : key;
            // TrackLine has let through only "speed" and "power", so whatever isn't the first is
            // the second.
            int layer = at < 0 ? 0 : key[(at + 1)..] == "speed" ? SpeedLayer : PowerLayer;
            ScoreTrack track;
            // Instruments are looked up before drums, so one named "kick" takes the drum's place.
            if (_instruments.TryGetValue(name, out var inst))
            {
                var (l, r) = PanGains(inst.Patch.Pan);
                track = new ScoreTrack(key, layer, inst.Patch, default, l, r, inst.Patch.Send);
            }
            else
            {
                var drum = DrumOf(name)!.Value;
                var (pan, gain) = DrumPlace(drum);
                var (l, r) = PanGains(pan);
                // A drum has no patch to carry its loudness, so its own gain and the theme's drum
                // gain are multiplied into both sides here. The kick alone sends nothing.
                track = new ScoreTrack(key, layer, null, drum, l * gain * _drumGain, r * gain * _drumGain, drum == DrumKind.Kick ? 0f : _drumSend);
            }
            i = _score._tracks.Count;
            _score._tracks.Add(track);
            _trackIndex[key] = i;
            return i;
        }

        private static (float, float) PanGains(float pan)
        {
            // Maps pan -1 to 1 onto an angle from 0 to a quarter turn. The squares of the two
            // sides then always add up to about 2, which keeps the power even: the centre gives 1
            // and 1, hard left 1.414 and 0.
            float a = (pan + 1f) * MathF.PI / 4f;
            return (MathF.Cos(a) * 1.41421f, MathF.Sin(a) * 1.41421f);
        }

        /// <summary>
        /// Finds the chords first, since notes may refer to them, then takes the lines one by one:
        /// place the events, stretch the tied ones, apply the gate. Sorting comes last, because
        /// ties refer to events by their position in the unsorted list.
        /// </summary>
        private ScoreSegment Compile(RawSegment raw)
        {
            // Every bar has four beats; at tempo 120 that is 88200 frames.
            double barFrames = _score.BeatFrames * 4;
            // Rounded once for the whole segment, so the error stays below a frame however many
            // bars there are.
            int frames = (int)Math.Round(raw.Bars * barFrames);
            var events = new List<NoteEvent>();
            var chords = new List<(double At, Chord Chord)>();
            if (raw.Lines.TryGetValue("chords", out var chordLine))
            {
                _lineNo = chordLine.LineNo;
                for (int b = 0; b < raw.Bars; b++)
                {
                    // The line's bars repeat until the segment is full, and the chords in a bar
                    // share it equally: "Dm7 G7" at tempo 120 puts G7 at frame 44100. A dot or
                    // dash adds nothing and so leaves the chord before it in force.
                    var tokens = chordLine.Bars[b % chordLine.Bars.Length];
                    for (int t = 0; t < tokens.Length; t++)
                        if (tokens[t] is not ("." or "-")) chords.Add((b * barFrames + t * barFrames / tokens.Length, Chord.Parse(tokens[t]) ?? throw Error($"no chord '{tokens[t]}'")));
                }
            }
            foreach (var line in raw.Lines.Values)
            {
                if (line.Key == "chords") continue;
                _lineNo = line.LineNo;
                int track = Track(line.Key);
                // Null marks a drum line, which is read character by character and has no octave
                // or gate.
                var def = _score._tracks[track].Patch != null ? _instruments[line.Key.Split('@')[0]] : null;
                // Positions in events of the notes struck last, more than one for a chord. It
                // lives outside the bar loop so that a tie can reach back over the bar line.
                var sounding = new List<int>();
                for (int b = 0; b < raw.Bars; b++)
                {
                    var tokens = line.Bars[b % line.Bars.Length];
                    // Joins the groups and makes each character a step, so "x.x. x.x." is eight
                    // steps and the space is only for the eye.
                    if (def == null) tokens = string.Concat(tokens).Select(c => c.ToString()).ToArray();
                    // The bar is shared equally among its tokens, so their number sets the note
                    // length: eight tokens at tempo 120 are 11025 frames each.
                    double step = barFrames / tokens.Length;
                    for (int t = 0; t < tokens.Length; t++)
                    {
                        string token = tokens[t];
                        double at = b * barFrames + t * step;
                        // With eight steps of 11025 frames and swing 0.2, the second, fourth and
                        // so on come 2205 frames late. Other divisions, such as triplets in 12,
                        // stay even.
                        if ((tokens.Length == 8 || tokens.Length == 16) && (t & 1) == 1) at += _score.Swing * step;
                        if (token == "-")
                        {
                            // A tie holds what sounds on, across a bar line too.
                            foreach (int e in sounding) events[e] = events[e] with { Length = events[e].Length + (int)step };
                            continue;
                        }
                        // Both a rest and a new note end what sounded before, so a dash after a
                        // dot holds nothing.
                        sounding.Clear();
                        if (token == ".") continue;
                        if (def == null)
                        {
                            float vel = token switch { "X" => 1f, "x" => 0.78f, "o" => 0.42f, _ => throw Error($"a drum step is x, X, o, . or - (not '{token}')") };
                            // A drum hit stores its DrumKind as the note and 0 as the length;
                            // drums never enter the sounding list, so a dash on a drum line acts
                            // as a rest.
                            events.Add(new NoteEvent((int)at, track, (int)_score._tracks[track].Drum, vel, 0));
                            continue;
                        }
                        float velocity = 0.78f;
                        // The mark stands at the end of the token and counts for all of it, so
                        // "1+5!" accents both notes.
                        if (token.EndsWith('!')) { velocity = 1f; token = token[..^1]; }
                        else if (token.EndsWith('?')) { velocity = 0.5f; token = token[..^1]; }
                        var chord = ChordAt(chords, at);
                        foreach (var part in token.Split('+'))
                            foreach (int note in Notes(part, chord, def.Octave))
                            {
                                // The count before the Add is the position the new event is about
                                // to take.
                                sounding.Add(events.Count);
                                // The full step for now; ties and then the gate change it. A step
                                // of 11025 frames tied once becomes 22050, and a gate of 0.5
                                // leaves 11025.
                                events.Add(new NoteEvent((int)at, track, note, velocity, (int)step));
                            }
                    }
                }
                // The gate: a note not tied over sounds for its share of the steps it spans.
                for (int e = 0; e < events.Count; e++)
                    if (events[e].Track == track && def != null) events[e] = events[e] with { Length = Math.Max(1, (int)(events[e].Length * def.Gate)) };
            }
            // Swing can push a late step past the segment's end, so such events are dropped.
            // OrderBy is stable, so events on the same frame stay in the order of their lines.
            var sorted = events.Where(e => e.Frame < frames).OrderBy(e => e.Frame).ToArray();
            return new ScoreSegment(raw.Name, raw.Bars, frames, sorted);
        }

        /// <summary>
        /// Relies on the list being in time order, as Compile fills it. Null, before the first
        /// chord or without a chords line, is an error only if a token needs a chord.
        /// </summary>
        private static Chord? ChordAt(List<(double At, Chord Chord)> chords, double at)
        {
            Chord? found = null;
            foreach (var (when, chord) in chords)
            {
                // Chord and note times are computed along different roundings; one frame of
                // tolerance keeps a note on the chord written at the same beat.
                if (when > at + 1) break;
                found = chord;
            }
            return found;
        }

        private IEnumerable<int> Notes(string token, Chord? chord, int octave)
        {
            int shift = 0;
            // Each ' raises and each , lowers by an octave, so "5'" is the fifth plus 12. One
            // character is always left to be read as the note.
            while (token.Length > 1 && token[^1] is '\'' or ',')
            {
                shift += token[^1] == '\'' ? 12 : -12;
                token = token[..^1];
            }
            // A letter followed by a number is an absolute note and needs no chord: F#3 is 12 × (3
            // + 1) + 6 = 54.
            if (Chord.PitchClass(token, out int pc, out int used) && used < token.Length
                && int.TryParse(token[used..], NumberStyles.Integer, CultureInfo.InvariantCulture, out int oct))
                return new[] { 12 * (oct + 1) + pc + shift };
            if (chord == null) throw Error($"'{token}' needs a chords line");
            // For Dm7 at octave 4 the root is 60 + 2 = 62, so "3" gives 65 and "5" gives 69.
            int root = 12 * (octave + 1) + chord.Root + shift;
            if (token == "c") return chord.Intervals.Select(i => root + i).ToArray();
            // Steps 3, 5 and 7 follow the chord: "3" over a sus4 gives its fourth. The 7 takes the
            // chord's fourth tone, whatever that is, and falls back to a minor seventh over a
            // triad; the other steps are fixed distances from the root.
            int interval = token switch
            {
                "1" => 0, "2" => 2, "3" => chord.Intervals[1], "4" => 5, "5" => chord.Intervals[2], "6" => 9,
                "7" => chord.Intervals.Length > 3 ? chord.Intervals[3] : 10, "8" => 12, "9" => 14,
                _ => throw Error($"'{token}' is neither a note (D4, F#3), a chord step (1 3 5 7 8), c (the chord) nor . or -"),
            };
            return new[] { root + interval };
        }
    }

    /// <summary>
    /// Only the patch reaches the finished score; octave and gate are used up while compiling.
    /// </summary>
    private sealed record InstrumentDef(SynthPatch Patch, int Octave, float Gate);

    private sealed class RawSegment(string name, int bars)
    {
        public string Name { get; } = name;
        public int Bars { get; } = bars;
        public Dictionary<string, RawLine> Lines { get; } = new();
    }

    /// <summary>
    /// Bars holds the tokens of each bar, first by bar, then by place. "like" shares these records
    /// between segments, so they must not be changed after reading.
    /// </summary>
    private sealed record RawLine(string Key, int LineNo, string[][] Bars);

    /// <summary>A chord symbol (Dm7, Bb, F#dim, Gsus4): its root's pitch class and its intervals.</summary>
    private sealed record Chord(int Root, int[] Intervals)
    {
        /// <summary>
        /// Returns null for an unknown root or ending, and Compile turns that into an error. "Bb"
        /// reads as root 10 with nothing left over, a major triad. Notes relies on every entry
        /// below having at least three intervals.
        /// </summary>
        public static Chord? Parse(string symbol)
        {
            if (!PitchClass(symbol, out int pc, out int used)) return null;
            int[]? intervals = symbol[used..] switch
            {
                "" => new[] { 0, 4, 7 },
                "m" => new[] { 0, 3, 7 },
                "7" => new[] { 0, 4, 7, 10 },
                "m7" => new[] { 0, 3, 7, 10 },
                "maj7" => new[] { 0, 4, 7, 11 },
                "6" => new[] { 0, 4, 7, 9 },
                "m6" => new[] { 0, 3, 7, 9 },
                "sus2" => new[] { 0, 2, 7 },
                "sus4" => new[] { 0, 5, 7 },
                "dim" => new[] { 0, 3, 6 },
                "add9" => new[] { 0, 4, 7, 14 },
                "m9" => new[] { 0, 3, 7, 10, 14 },
                "9" => new[] { 0, 4, 7, 10, 14 },
                _ => null,
            };
            return intervals == null ? null : new Chord(pc, intervals);
        }

        /// <summary>
        /// Accepts capital letters only, which keeps the token "c" free to mean the whole chord.
        /// The count in used tells the caller where the octave or the chord's ending starts.
        /// </summary>
        public static bool PitchClass(string s, out int pc, out int used)
        {
            pc = 0;
            used = 0;
            if (s.Length == 0) return false;
            int? basePc = s[0] switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => null };
            if (basePc == null) return false;
            pc = basePc.Value;
            used = 1;
            if (s.Length > 1 && s[1] == '#') { pc++; used = 2; }
            else if (s.Length > 1 && s[1] == 'b') { pc--; used = 2; }
            // Wraps the two ends of the octave: Cb goes from -1 to 11 and B# from 12 to 0.
            pc = (pc + 12) % 12;
            return true;
        }
    }
}

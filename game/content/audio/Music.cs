using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Content.Audio;

/// <summary>The two music loops, written for the step sequencer.</summary>
internal static class Music
{
    /// <summary>Music is rendered at half rate: it is dark and soft on top, and it halves the start-up cost.</summary>
    public const int Rate = 22050;

    /// <summary>
    /// The play music: E minor at 128 BPM, 24 bars (45 s), chords Em–C–Am–B a bar each. Bars 1–4 kick, hats and a
    /// pulsing eighth-note bass; bars 5–8 add the snare and stab chords; bars 9–12 an arpeggio and a riser; the lead
    /// motif comes in at bar 13 over the full kit and plays three phrases to the end.
    /// </summary>
    public static SoundBuffer Play()
    {
        var seq = new Sequencer(128f, 24, Rate);
        var drums = seq.Bus(1);
        var bass = seq.Bus(2);
        var synths = seq.Bus(3);
        var lead = seq.Bus(4);
        var send = seq.Bus(5);

        var kick = seq.Note("kick", () => Instruments.Kick(Rate));
        var snare = seq.Note("snare", () => Instruments.Snare(Rate));
        var hat = seq.Note("hat", () => Instruments.Hat(Rate, false));
        var openHat = seq.Note("ohat", () => Instruments.Hat(Rate, true));
        var crash = seq.Note("crash", () => Instruments.Crash(Rate));

        // Chords a bar each: root for the bass (octave 2) and the chord tones for stabs and arpeggio.
        var roots = new[] { "E2", "C2", "A1", "B1" };
        var chords = new[]
        {
            new[] { "E4", "G4", "B4" },
            new[] { "E4", "G4", "C5" },
            new[] { "E4", "A4", "C5" },
            new[] { "D#4", "F#4", "B4" },
        };

        var kickSteps = new List<double>();
        for (var bar = 0; bar < seq.Bars; bar++)
        {
            var section = bar / 4;
            var chord = bar % 4;
            var last = bar % 4 == 3;

            // Drums.
            seq.Pattern(drums, kick, bar, last && section == 2 ? "X...X...X...X.X." : "X...X...X...X...", 1f);
            for (var s = 0; s < 16; s += 4)
            {
                kickSteps.Add((bar * 16) + s);
            }

            if (section == 0)
            {
                seq.Pattern(drums, hat, bar, "..x...x...x...x.", 0.35f);
            }
            else if (section < 3)
            {
                seq.Pattern(drums, hat, bar, "o.x.o.x.o.x.o.xo", 0.32f);
            }
            else
            {
                seq.Pattern(drums, hat, bar, "oox.oox.oox.oo..", 0.3f);
                seq.Pattern(drums, openHat, bar, "..............x.", 0.25f);
            }

            if (section >= 1)
            {
                var fill = bar == 11 || bar == 23;
                seq.Pattern(drums, snare, bar, fill ? "....X.......Xoxx" : "....X.......X...", 0.62f);
                seq.Pattern(send, snare, bar, "....X.......X...", 0.25f);
            }

            if (bar == 4 || bar == 12)
            {
                seq.Place(drums, crash, bar * 16, 0.4f);
                seq.Place(send, crash, bar * 16, 0.2f);
            }

            // The pulsing bass: eighths on the root, the octave popping up on the off-beats of two and four.
            var root = Notes.Midi(roots[chord]);
            var eighths = new[] { 0, 0, 0, 12, 0, 0, 0, 12 };
            for (var e = 0; e < 8; e++)
            {
                var midi = root + eighths[e];
                var note = seq.Note($"bass{midi}", () => Instruments.Bass(Rate, Notes.Frequency(midi), seq.Seconds(1.6)));
                seq.Place(bass, note, (bar * 16) + (e * 2), e % 2 == 0 ? 1f : 0.8f);
            }

            // Stab chords, syncopated, in the middle sections; softer under the lead.
            if (section >= 1)
            {
                var tones = Array.ConvertAll(chords[chord], Notes.Midi);
                var voiced = new List<int>(tones) { tones[0] - 12 };
                var stab = seq.Note($"stab{chord}", () => Instruments.Stab(Rate, voiced, seq.Seconds(2.5)));
                var gain = section >= 3 ? 0.18f : 0.3f;
                seq.Pattern(synths, stab, bar, "x..x..x...x.....", gain);
                seq.Pattern(send, stab, bar, "x..x..x...x.....", gain * 0.5f);
            }

            // The arpeggio: sixteenths over the chord, one octave wide.
            if (section >= 2)
            {
                var tones = Array.ConvertAll(chords[chord], Notes.Midi);
                var order = new[] { 0, 1, 2, 1, 0, 1, 2, 3, 2, 1, 0, 1, 2, 3, 2, 1 };
                for (var s = 0; s < 16; s++)
                {
                    var midi = order[s] == 3 ? tones[0] + 12 : tones[order[s]];
                    var note = seq.Note($"pluck{midi}", () => Instruments.Pluck(Rate, Notes.Frequency(midi)));
                    var g = (s % 4 == 0 ? 1f : 0.7f) * (section >= 3 ? 0.12f : 0.16f);
                    seq.Place(synths, note, (bar * 16) + s, g);
                    seq.Place(send, note, (bar * 16) + s, g * 0.6f);
                }
            }
        }

        // Riser over bars 11–12 into the lead's entrance.
        var riser = Instruments.Riser(Rate, seq.Seconds(32));
        seq.Place(synths, riser, 10 * 16, 0.18f);

        // The lead: three four-bar phrases from bar 13.
        var phrases = new[]
        {
            "E5:3 B4:3 E5:2 G5:3 F#5:2 E5:3 | G5:3 E5:3 C5:2 D5:3 E5:5 | A5:3 G5:3 E5:2 C5:3 D5:2 E5:3 | D#5:6 F#5:2 B4:8",
            "E5:3 B4:3 E5:2 G5:3 F#5:2 E5:3 | G5:3 E5:3 C5:2 D5:3 E5:5 | A5:3 G5:3 E5:2 C5:3 D5:2 E5:3 | F#5:3 D#5:3 B4:2 D#5:4 F#5:4",
            "B5:3 G5:3 E5:2 B5:3 A5:2 G5:3 | C6:6 B5:2 G5:4 E5:4 | A5:3 C6:3 B5:2 A5:3 G5:2 E5:3 | F#5:4 D#5:4 B4:6 -:2",
        };
        var at = 12 * 16;
        foreach (var phrase in phrases)
        {
            foreach (var (midi, steps) in Sequencer.Phrase(phrase.Replace("|", " ", StringComparison.Ordinal)))
            {
                if (midi >= 0)
                {
                    var len = seq.Seconds(steps - 0.25);
                    var note = seq.Note($"lead{midi}:{steps}", () => Instruments.Lead(Rate, Notes.Frequency(midi), len));
                    seq.Place(lead, note, at, 0.36f);

                    // A dotted-eighth echo, duller than the note: three repeats, each a third as loud.
                    var echo = seq.Note($"leadecho{midi}:{steps}", () => note.Copy().ResonantLowPass(0f, len, 1400f, 1400f));
                    var gain = 0.36f;
                    for (var r = 1; r <= 3; r++)
                    {
                        gain *= 0.33f;
                        seq.Place(lead, echo, at + (3 * r), gain);
                    }
                }

                at += steps;
            }
        }

        // Mix: the kick pumps the bass and synths; a room over the send.
        seq.Duck(bass, kickSteps, 0.45f, 0.09f);
        seq.Duck(synths, kickSteps, 0.35f, 0.1f);
        send.Mix(lead, 0f, 0.35f);
        send.Reverb(0.6f, 0.5f, 1f, loop: true);
        var mix = seq.Bus(6)
            .Mix(drums, 0f, 0.85f)
            .Mix(bass, 0f, 0.55f)
            .Mix(synths, 0f, 0.8f)
            .Mix(lead, 0f, 0.8f)
            .Mix(send, 0f, 0.6f);
        return Master(mix, 0.65f);
    }

    /// <summary>
    /// The game-over music: A minor at 70 BPM, 8 bars (27.4 s), Am–Fmaj7–Dm–E twice. A low drone of A and E,
    /// soft pad chords that swell in and out, a few piano notes with a bass note at each bar, in a large room.
    /// </summary>
    public static SoundBuffer GameOver()
    {
        var seq = new Sequencer(70f, 8, Rate);
        var pads = seq.Bus(11);
        var piano = seq.Bus(12);
        var drone = seq.Bus(13);

        var chords = new[]
        {
            new[] { "A3", "C4", "E4" },
            new[] { "F3", "A3", "C4", "E4" },
            new[] { "D3", "F3", "A3", "D4" },
            new[] { "E3", "G#3", "B3", "E4" },
        };
        var basses = new[] { "A2", "F2", "D2", "E2" };
        var barSeconds = seq.Seconds(16);
        for (var bar = 0; bar < seq.Bars; bar++)
        {
            var c = bar % 4;

            // Each pad chord swells in across its bar and rings on into the next.
            var tones = Array.ConvertAll(chords[c], Notes.Midi);
            var pad = seq.Note($"pad{c}", () => Instruments.Pad(Rate, tones, barSeconds + 1.6f, 1.4f, 1.8f));
            seq.Place(pads, pad, (bar * 16) - 2, 0.5f);

            var low = Notes.Midi(basses[c]);
            var bassNote = seq.Note($"pbass{low}", () => Instruments.Piano(Rate, Notes.Frequency(low), 3.2f, 0.5f));
            seq.Place(piano, bassNote, bar * 16, 0.5f);
        }

        var melody = "E5:8 C5:4 B4:4 | A4:12 C5:4 | D5:6 C5:2 A4:8 | G#4:8 B4:8 | "
            + "C5:8 E5:8 | F5:6 E5:2 C5:8 | D5:8 F5:4 E5:4 | B4:12 -:4";
        var at = 0;
        foreach (var (midi, steps) in Sequencer.Phrase(melody.Replace("|", " ", StringComparison.Ordinal)))
        {
            if (midi >= 0)
            {
                var len = MathF.Min(3.2f, seq.Seconds(steps) + 0.8f);
                var velocity = steps >= 8 ? 0.75f : 0.6f;
                var note = seq.Note($"piano{midi}:{steps}", () => Instruments.Piano(Rate, Notes.Frequency(midi), len, velocity));
                seq.Place(piano, note, at, 0.55f);
            }

            at += steps;
        }

        // The drone: A1 and E2, tuned to a whole number of cycles per loop so that it wraps without a seam, with a
        // slow swell that also fits the loop exactly.
        var loopSeconds = seq.Length / (float)Rate;
        SoundParts.Drone(drone, FitToLoop(Notes.Frequency(Notes.Midi("A1")), loopSeconds), FitToLoop(Notes.Frequency(Notes.Midi("E2")), loopSeconds), 4f / loopSeconds);

        var room = seq.Bus(14).Mix(pads, 0f, 0.8f).Mix(piano, 0f, 0.9f);
        room.Reverb(0.85f, 0.6f, 1f, loop: true);
        var mix = seq.Bus(15)
            .Mix(pads, 0f, 0.8f)
            .Mix(piano, 0f, 0.9f)
            .Mix(drone, 0f, 0.22f)
            .Mix(room, 0f, 0.45f);
        return Master(mix, 0.5f);
    }

    /// <summary>
    /// The master stage: only the few loudest peaks are rounded off, so the music keeps its punch without
    /// getting loud, then it is scaled to its peak, well below the effects.
    /// </summary>
    private static SoundBuffer Master(SoundBuffer mix, float peak) => mix.Normalize(1f).SoftLimit(0.85f).Normalize(peak);

    /// <summary>The nearest frequency that fits a whole number of cycles into the loop.</summary>
    private static float FitToLoop(float freq, float loopSeconds) => MathF.Max(1f, MathF.Round(freq * loopSeconds)) / loopSeconds;
}

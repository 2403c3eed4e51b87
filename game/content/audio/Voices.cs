/*
 * Builds the game's spoken and growled sounds from fixed settings, each call giving a new
 * SoundBuffer. A method fills in one or more Voice objects, renders them, and may layer noise,
 * thumps and bubbles from SoundParts on top with Mix, which adds a buffer at a start time and gain
 * and returns the one it was called on. Death and Sigh hold the shapes that several sounds share.
 * Curve points are pairs of seconds and value, with pitch and cutoffs in Hz. Seeds are constants
 * and no state is shared, so methods can be called in any order.
 */
using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Content.Audio;

/// <summary>Every voice in the game: the player's grunt and gasp, the zombies, the citizens.</summary>
internal static class Voices
{
    /// <summary>
    /// The same rate that Render() uses when called without one, so buffers made by hand line up
    /// with rendered voices sample for sample.
    /// </summary>
    private const int Rate = SoundBuffer.DefaultSampleRate;

    // ---- The player ----

    /// <summary>A low, pained "ugh", falling, with a little fry at the end.</summary>
    public static SoundBuffer PlayerGrunt()
    {
        // With no Morph the vowel slides evenly over the length, its first formant sinking from
        // 640 to about 589 Hz. Subharmonic 0.2 plays every second pulse at 0.8 strength, which
        // gives the fry. Loudness reaches 0 exactly at Length; move both together or the end is
        // cut off.
        var ugh = new Voice
        {
            Length = 0.5f,
            Pitch = new Curve((0f, 150f), (0.06f, 142f), (0.3f, 104f), (0.5f, 78f)),
            Loudness = new Curve((0f, 0f), (0.025f, 1f), (0.16f, 0.85f), (0.38f, 0.45f), (0.5f, 0f)),
            From = Vowel.Uh,
            To = Vowel.Uh.Scaled(0.92f),
            FormantQ = 6f,
            Jitter = 0.025f,
            Rasp = 0.25f,
            RaspRate = 45f,
            Subharmonic = 0.2f,
            Shimmer = 0.2f,
            Creak = 0.03f,
            Breath = new Curve((0f, 0.6f), (0.05f, 0.25f), (0.4f, 0.35f)),
            LowPass = Curve.Constant(3200f),
            Drive = 1.6f,
            Seed = 101,
        }.Render();

        // A short push of breath from the chest at the start.
        var push = SoundParts.Noise(0.5f, 0f, 0.06f, 0.5f, new Envelope(0.005f, 0.04f, 0f, 0.01f), 102)
            .BandPass(0f, 0.1f, 500f, 700f, 1.2f);
        // The push starts with the voice and is over early, so it colours only the attack.
        return ugh.Mix(push, 0f, 1f);
    }

    /// <summary>A sharp inhale (noise through a rising band) and a short voiced "hah!".</summary>
    public static SoundBuffer PlayerGasp()
    {
        // Long enough for both parts: the inhale from 0 and the "hah", which ends at 0.19 + 0.2 =
        // 0.39 s.
        var b = new SoundBuffer(0.4f, Rate, 111);
        // The band climbs from 700 to 2800 Hz over the 0.2 s, which makes plain noise sound like
        // air drawn in.
        var inhale = SoundParts.Noise(0.2f, 0f, 0.19f, 1f, new Envelope(0.09f, 0f, 1f, 0.05f), 112)
            .BandPass(0f, 0.2f, 700f, 2800f, 2.5f);
        b.Mix(inhale, 0f, 0.7f);
        // Voicing starts at 0 and is full after 0.02 s, while breath starts at 1.1 and drops to
        // 0.35 by 0.03 s. That crossing is the "h"; with voicing at 1 from the start the sound
        // would open on the vowel.
        var hah = new Voice
        {
            Length = 0.2f,
            Pitch = new Curve((0f, 250f), (0.05f, 232f), (0.2f, 190f)),
            Loudness = new Curve((0f, 0f), (0.012f, 1f), (0.08f, 0.7f), (0.2f, 0f)),
            Voicing = new Curve((0f, 0f), (0.02f, 1f), (0.2f, 0.6f)),
            Breath = new Curve((0f, 1.1f), (0.03f, 0.35f), (0.2f, 0.45f)),
            From = Vowel.Ah,
            To = Vowel.Uh,
            FormantQ = 5f,
            Jitter = 0.015f,
            LowPass = Curve.Constant(4500f),
            Seed = 113,
        }.Render();
        // The inhale's noise stops at 0.19 s, so the voice follows with no gap.
        return b.Mix(hah, 0.19f, 1f);
    }

    // ---- Zombies: cries ----

    /// <summary>The plain zombie: a mid growl, rising a little and sinking.</summary>
    public static SoundBuffer ZombieCry() => new Voice
    {
        Length = 0.8f,
        Pitch = new Curve((0f, 92f), (0.15f, 122f), (0.45f, 108f), (0.8f, 78f)),
        Loudness = new Curve((0f, 0f), (0.06f, 1f), (0.5f, 0.85f), (0.8f, 0f)),
        From = Vowel.Uh.Scaled(0.92f),
        To = Vowel.Oh.Scaled(0.88f),
        FormantQ = 5f,
        VibratoRate = 6.3f,
        VibratoDepth = 0.06f,
        Jitter = 0.07f,
        JitterRate = 9f,
        Rasp = 0.7f,
        RaspRate = 55f,
        Subharmonic = 0.35f,
        Shimmer = 0.35f,
        Creak = 0.05f,
        NoiseSync = 0.7f,
        Breath = new Curve((0f, 1.1f), (0.1f, 0.7f), (0.8f, 0.9f)),
        LowPass = new Curve((0f, 1400f), (0.2f, 2200f), (0.8f, 900f)),
        Drive = 2f,
        Seed = 201,
    }.Render();

    /// <summary>The fat zombie: lower, gurgling through a wet throat, with bubbles.</summary>
    public static SoundBuffer FatZombieCry()
    {
        // Rasp above 1 makes the gurgle: Render clamps 1 + 1.1 × wobble at 0, so the source falls
        // silent whenever the wobble is under about -0.91. The low rate of 17 keeps those breaks
        // slow enough to hear one by one.
        var gurgle = new Voice
        {
            Length = 0.9f,
            Pitch = new Curve((0f, 68f), (0.2f, 82f), (0.6f, 72f), (0.9f, 58f)),
            Loudness = new Curve((0f, 0f), (0.08f, 1f), (0.6f, 0.8f), (0.9f, 0f)),
            From = Vowel.Oh.Scaled(0.8f),
            To = Vowel.Oo.Scaled(0.85f),
            FormantQ = 4f,
            VibratoRate = 5.2f,
            VibratoDepth = 0.07f,
            Jitter = 0.08f,
            JitterRate = 7f,
            Rasp = 1.1f,
            RaspRate = 17f,
            Subharmonic = 0.3f,
            Shimmer = 0.3f,
            Creak = 0.07f,
            NoiseSync = 0.8f,
            Breath = new Curve((0f, 0.8f), (0.9f, 0.6f)),
            LowPass = new Curve((0f, 900f), (0.25f, 1500f), (0.9f, 700f)),
            Drive = 2.2f,
            Seed = 211,
        }.Render();
        // Writes straight into the rendered buffer, so it has to come after Render. The bubbles
        // therefore skip the voice's low-pass and drive and stay clear on top of it.
        SoundParts.Bubbles(gurgle, 0.05f, 0.8f, 14, 0.35f, 220f, 600f, 212);
        return gurgle;
    }

    /// <summary>The big zombie: deep and powerful, with a sub layer underneath.</summary>
    public static SoundBuffer BigZombieCry()
    {
        // The sub voice below uses half of each of these pitches at the same times (52 and 26, 66
        // and 33, 60 and 30, 46 and 23). Change both curves together, or the layers drift off the
        // octave.
        var pitch = new Curve((0f, 52f), (0.18f, 66f), (0.55f, 60f), (0.9f, 46f));
        // Subharmonic 0.5 halves every second pulse, so the wave repeats every two periods. That
        // adds a tone at half the pitch, 26 Hz at the start, where the sub voice sits as well.
        var roar = new Voice
        {
            Length = 0.9f,
            Pitch = pitch,
            Loudness = new Curve((0f, 0f), (0.07f, 1f), (0.6f, 0.9f), (0.9f, 0f)),
            From = Vowel.Ah.Scaled(0.72f),
            To = Vowel.Oh.Scaled(0.72f),
            FormantQ = 4.5f,
            VibratoRate = 5.7f,
            VibratoDepth = 0.05f,
            Jitter = 0.06f,
            JitterRate = 8f,
            Rasp = 0.8f,
            RaspRate = 40f,
            Subharmonic = 0.5f,
            Shimmer = 0.3f,
            Creak = 0.05f,
            NoiseSync = 0.7f,
            Breath = new Curve((0f, 1.1f), (0.9f, 0.9f)),
            LowPass = new Curve((0f, 1200f), (0.2f, 1900f), (0.9f, 700f)),
            Drive = 2.8f,
            Seed = 221,
        }.Render();
        // Dry 0.8 lets much of the source past the formants, and the 260 Hz low-pass leaves little
        // besides the lowest harmonics, so this layer adds weight and no second audible vowel.
        var sub = new Voice
        {
            Length = 0.9f,
            Pitch = new Curve((0f, 26f), (0.18f, 33f), (0.55f, 30f), (0.9f, 23f)),
            Loudness = new Curve((0f, 0f), (0.1f, 1f), (0.6f, 0.8f), (0.9f, 0f)),
            From = Vowel.Oo.Scaled(0.6f),
            To = Vowel.Oo.Scaled(0.6f),
            Dry = 0.8f,
            LowPass = Curve.Constant(260f),
            Jitter = 0.05f,
            Seed = 222,
        }.Render();
        // Both voices last 0.9 s and start together; the gain of 0.4 keeps the sub under the roar.
        return roar.Mix(sub, 0f, 0.4f);
    }

    /// <summary>The boss: a long, layered roar with a rumble under it.</summary>
    public static SoundBuffer BossCry()
    {
        // The curves below spell out 1.5 as their last time, so a new length means editing them
        // too.
        const float len = 1.5f;
        // Shared by the three voices so that they swell and fade as one roar. It ends at 0 at the
        // full length.
        var loud = new Curve((0f, 0f), (0.12f, 0.8f), (0.3f, 1f), (1.05f, 0.9f), (1.5f, 0f));
        // Morph opens the mouth from "oh" to "ah" by 0.35 s and closes it again at the end.
        // Without it the vowel would move one way and finish open.
        var low = new Voice
        {
            Length = len,
            Pitch = new Curve((0f, 40f), (0.3f, 52f), (1f, 48f), (1.5f, 34f)),
            Loudness = loud,
            From = Vowel.Oh.Scaled(0.62f),
            To = Vowel.Ah.Scaled(0.62f),
            Morph = new Curve((0f, 0f), (0.35f, 1f), (1.1f, 0.8f), (1.5f, 0f)),
            FormantQ = 4f,
            VibratoRate = 5.1f,
            VibratoDepth = 0.05f,
            Jitter = 0.07f,
            JitterRate = 7f,
            Rasp = 0.9f,
            RaspRate = 38f,
            Subharmonic = 0.55f,
            Shimmer = 0.35f,
            Creak = 0.06f,
            NoiseSync = 0.7f,
            Breath = new Curve((0f, 1f), (1.5f, 1.1f)),
            LowPass = new Curve((0f, 900f), (0.35f, 2100f), (1.1f, 1500f), (1.5f, 600f)),
            Drive = 3f,
            Seed = 231,
        }.Render();
        // Runs about half as high again as the low voice (61 against 40 Hz, 79 against 52). Its
        // own seed, vibrato and rasp rates stop the two from wobbling in step, which would blur
        // them into one voice.
        var high = new Voice
        {
            Length = len,
            Pitch = new Curve((0f, 61f), (0.3f, 79f), (1f, 71f), (1.5f, 50f)),
            Loudness = loud,
            From = Vowel.Uh.Scaled(0.75f),
            To = Vowel.Ah.Scaled(0.75f),
            Morph = new Curve((0f, 0f), (0.4f, 1f), (1.5f, 0.3f)),
            FormantQ = 5f,
            VibratoRate = 6.7f,
            VibratoDepth = 0.06f,
            Jitter = 0.08f,
            JitterRate = 10f,
            Rasp = 1f,
            RaspRate = 62f,
            Subharmonic = 0.4f,
            Shimmer = 0.35f,
            Creak = 0.05f,
            NoiseSync = 0.7f,
            Breath = new Curve((0f, 1.2f), (1.5f, 0.9f)),
            LowPass = new Curve((0f, 1200f), (0.35f, 2600f), (1.5f, 800f)),
            Drive = 2.5f,
            Seed = 232,
        }.Render();
        // Half the low voice's pitch at each point (40 and 20, 52 and 26, 48 and 24, 34 and 17).
        // Dry 1 and a FormantQ of 1 leave hardly any vowel, and the low-pass at 180 Hz keeps only
        // the rumble.
        var sub = new Voice
        {
            Length = len,
            Pitch = new Curve((0f, 20f), (0.3f, 26f), (1f, 24f), (1.5f, 17f)),
            Loudness = loud,
            Dry = 1f,
            FormantQ = 1f,
            From = Vowel.Oo.Scaled(0.4f),
            To = Vowel.Oo.Scaled(0.4f),
            LowPass = Curve.Constant(180f),
            Jitter = 0.04f,
            Seed = 233,
        }.Render();
        // Unpitched air over the whole roar, its band sliding from 500 to 900 Hz. Its slow 0.25 s
        // attack lets the voices lead.
        var throat = SoundParts.Noise(len, 0f, len, 1f, new Envelope(0.25f, 0f, 1f, 0.4f), 234)
            .BandPass(0f, len, 500f, 900f, 1.1f);
        // Everything is added into the low voice's buffer, which stays at full level; the gains
        // set the other layers against it.
        return low.Mix(high, 0f, 0.8f).Mix(sub, 0f, 0.3f).Mix(throat, 0f, 0.45f);
    }

    // ---- Zombies: deaths and hits ----

    /// <summary>A wet thud and a dying groan falling in pitch.</summary>
    public static SoundBuffer ZombieDie() => Death(
        0.65f,
        new Curve((0f, 118f), (0.15f, 104f), (0.65f, 58f)),
        Vowel.Oh.Scaled(0.9f),
        thudFrom: 95f,
        thudTo: 42f,
        splat: 0.5f,
        bubbles: 3,
        drive: 1.8f,
        seed: 301);

    /// <summary>
    /// Overrides Death's rasp defaults with 1.1 at a rate of 16, close to this zombie's cry, so the
    /// groan breaks up in the same wet way. Twelve bubbles and a splat of 0.85 make it the wettest
    /// of the deaths.
    /// </summary>
    public static SoundBuffer FatZombieDie() => Death(
        0.75f,
        new Curve((0f, 86f), (0.2f, 76f), (0.75f, 44f)),
        Vowel.Oh.Scaled(0.8f),
        thudFrom: 80f,
        thudTo: 34f,
        splat: 0.85f,
        bubbles: 12,
        drive: 2f,
        seed: 311,
        rasp: 1.1f,
        raspRate: 16f);

    /// <summary>
    /// Keeps Death's default rasp and puts its weight in the thud, which falls from 70 to 28 Hz.
    /// Death multiplies thudGain by 0.8, so 1.2 arrives as 0.96.
    /// </summary>
    public static SoundBuffer BigZombieDie() => Death(
        0.8f,
        new Curve((0f, 68f), (0.2f, 62f), (0.8f, 34f)),
        Vowel.Ah.Scaled(0.72f),
        thudFrom: 70f,
        thudTo: 28f,
        splat: 0.6f,
        bubbles: 4,
        drive: 2.6f,
        seed: 321,
        thudGain: 1.2f);

    /// <summary>The boss falls: a huge thud, a long falling roar and the rumble of a heavy body.</summary>
    public static SoundBuffer BossDie()
    {
        // Supplies the first thud and the main groan, and its 1.6 s buffer is the one all later
        // layers are mixed into.
        var b = Death(
            1.6f,
            new Curve((0f, 58f), (0.25f, 54f), (0.9f, 38f), (1.6f, 22f)),
            Vowel.Ah.Scaled(0.62f),
            thudFrom: 60f,
            thudTo: 24f,
            splat: 0.7f,
            bubbles: 6,
            drive: 3f,
            seed: 331,
            thudGain: 1.3f);
        // A higher voice over the groan, 82 against 58 Hz at the start, with a smaller tract (0.75
        // against 0.62), so the fall is layered like the boss's cry.
        var second = new Voice
        {
            Length = 1.4f,
            Pitch = new Curve((0f, 82f), (0.3f, 74f), (1.4f, 36f)),
            Loudness = new Curve((0f, 0f), (0.08f, 0.8f), (0.6f, 0.5f), (1.4f, 0f)),
            From = Vowel.Ah.Scaled(0.75f),
            To = Vowel.Oo.Scaled(0.75f),
            FormantQ = 5f,
            VibratoRate = 6.1f,
            VibratoDepth = 0.05f,
            Jitter = 0.1f,
            Rasp = 0.9f,
            RaspRate = 50f,
            Subharmonic = 0.4f,
            Breath = Curve.Constant(0.5f),
            LowPass = new Curve((0f, 2000f), (1.4f, 600f)),
            Drive = 2.4f,
            Seed = 332,
        }.Render();
        // Starts at 0.05 s, together with the groan inside Death, and ends at 1.45 s, inside the
        // 1.6 s buffer.
        b.Mix(second, 0.05f, 0.55f);

        // The body hits the ground a moment later.
        var fall = new SoundBuffer(1.6f, Rate, 333);
        // Has a buffer of its own so that its level can be set in the final mix. The time 0.95 is
        // repeated in the dust below; move both together.
        SoundParts.Thump(fall, 0.95f, 70f, 30f, 0.06f, 0.5f, 1f);
        // Starts with the thump and dies away after it. Both cutoffs are 700 Hz, so the filter
        // stands still and only the envelope moves.
        var dust = SoundParts.Noise(1.6f, 0.95f, 0.5f, 0.5f, Envelope.Pluck(0.45f), 334).ResonantLowPass(0f, 1.6f, 700f, 700f);
        // Both buffers span the full 1.6 s with the impact already placed inside, so they are
        // mixed from 0; an offset here would delay the impact a second time.
        return b.Mix(fall, 0f, 0.8f).Mix(dust, 0f, 0.8f);
    }

    /// <summary>A very short "hrk!" from the big zombie when hit.</summary>
    public static SoundBuffer BigZombieHit()
    {
        // The pitch jumps from 96 to 128 Hz in 0.04 s and drops back, which makes it a cut-off cry
        // and not a groan. Loudness is already near 0.3 at 0.13 s, leaving room for the click that
        // starts at 0.125 s.
        var hrk = new Voice
        {
            Length = 0.16f,
            Pitch = new Curve((0f, 96f), (0.04f, 128f), (0.16f, 88f)),
            Loudness = new Curve((0f, 0f), (0.008f, 1f), (0.09f, 0.8f), (0.13f, 0.3f), (0.16f, 0f)),
            From = Vowel.Uh.Scaled(0.8f),
            To = Vowel.Eh.Scaled(0.8f),
            FormantQ = 4f,
            Jitter = 0.08f,
            JitterRate = 20f,
            Rasp = 0.9f,
            RaspRate = 60f,
            Subharmonic = 0.45f,
            Breath = new Curve((0f, 0.9f), (0.03f, 0.4f)),
            LowPass = Curve.Constant(2200f),
            Drive = 2.6f,
            Seed = 341,
        }.Render();

        // The "k": a closing click at the back of the throat.
        var k = SoundParts.Noise(0.16f, 0.125f, 0.025f, 1f, Envelope.Pluck(0.02f), 342).BandPass(0f, 0.16f, 1700f, 1700f, 2f);
        // The click sits at its own time inside a buffer as long as the voice, so it is mixed from
        // 0.
        return hrk.Mix(k, 0f, 0.5f);
    }

    // ---- Citizens ----

    /// <summary>A high, human scream: rising, then falling, with fast vibrato.</summary>
    public static SoundBuffer CitizenScream() => new Voice
    {
        Length = 0.62f,
        Pitch = new Curve((0f, 610f), (0.09f, 880f), (0.28f, 960f), (0.48f, 800f), (0.62f, 640f)),
        Loudness = new Curve((0f, 0f), (0.035f, 1f), (0.42f, 0.9f), (0.62f, 0f)),
        From = Vowel.Scream,
        To = Vowel.Scream.Scaled(0.92f),
        FormantQ = 3.2f,
        VibratoRate = 7.2f,
        VibratoDepth = 0.05f,
        Jitter = 0.018f,
        JitterRate = 14f,
        Rasp = 0.12f,
        RaspRate = 90f,
        Shimmer = 0.12f,
        Creak = 0.01f,
        Breath = new Curve((0f, 0.6f), (0.05f, 0.25f), (0.62f, 0.35f)),
        Dry = 0.06f,
        LowPass = new Curve((0f, 3400f), (0.15f, 4600f), (0.62f, 3000f)),
        Drive = 2.2f,
        Seed = 401,
    }.Render();

    /// <summary>The injured citizen: strained, rougher and a little lower.</summary>
    public static SoundBuffer InjuredScream() => new Voice
    {
        Length = 0.66f,
        Pitch = new Curve((0f, 470f), (0.1f, 660f), (0.3f, 720f), (0.5f, 560f), (0.66f, 430f)),
        Loudness = new Curve((0f, 0f), (0.04f, 1f), (0.45f, 0.85f), (0.66f, 0f)),
        From = Vowel.Scream.Scaled(0.9f),
        To = Vowel.Uh.Scaled(1.15f),
        Morph = new Curve((0f, 0f), (0.35f, 0.2f), (0.66f, 1f)),
        FormantQ = 3.5f,
        VibratoRate = 6.6f,
        VibratoDepth = 0.035f,
        Jitter = 0.03f,
        JitterRate = 16f,
        Rasp = 0.35f,
        RaspRate = 75f,
        Subharmonic = 0.18f,
        Shimmer = 0.25f,
        Creak = 0.03f,
        Breath = new Curve((0f, 0.7f), (0.06f, 0.35f), (0.66f, 0.5f)),
        Dry = 0.06f,
        LowPass = new Curve((0f, 2600f), (0.15f, 3700f), (0.66f, 2200f)),
        Drive = 1.8f,
        Seed = 411,
    }.Render();

    /// <summary>A sigh of relief: breath carrying a low, falling "haah".</summary>
    public static SoundBuffer CitizenSigh() => Sigh(175f, 112f, Vowel.Ah, Vowel.Oh, 421);

    /// <summary>The nurse's sigh: the same, higher.</summary>
    public static SoundBuffer NurseSigh() => Sigh(300f, 215f, Vowel.WomanAh.Scaled(0.95f), Vowel.Oh.Scaled(1.15f), 431);

    /// <summary>The injured citizen turning: a choking, gurgling groan that rises into a snarl.</summary>
    public static SoundBuffer ZombieChange()
    {
        // One second holds both parts: the choke from 0 to 0.6 s and the snarl from 0.44 to 0.99
        // s.
        var b = new SoundBuffer(1f, Rate, 441);
        // Rasp 1.3 at a rate of 13 shuts the source off whenever the wobble is below about -0.77,
        // which gives the choking breaks. The pitch ends at 120 Hz, where the snarl begins, so the
        // two pass for one throat.
        var choke = new Voice
        {
            Length = 0.6f,
            Pitch = new Curve((0f, 105f), (0.3f, 96f), (0.6f, 120f)),
            Loudness = new Curve((0f, 0f), (0.05f, 0.8f), (0.35f, 1f), (0.6f, 0f)),
            From = Vowel.Oo.Scaled(1.05f),
            To = Vowel.Uh,
            FormantQ = 5f,
            Jitter = 0.09f,
            JitterRate = 9f,
            Rasp = 1.3f,
            RaspRate = 13f,
            Subharmonic = 0.3f,
            Breath = new Curve((0f, 0.6f), (0.6f, 0.4f)),
            LowPass = Curve.Constant(1600f),
            Drive = 2f,
            Seed = 442,
        }.Render();
        // Climbs from 120 to 215 Hz while the low-pass opens from 1800 to 3800 Hz, so it grows
        // brighter as it rises. The rasp stays under 1 and is fast, a rough edge where the choke
        // had gaps.
        var snarl = new Voice
        {
            Length = 0.55f,
            Pitch = new Curve((0f, 120f), (0.2f, 190f), (0.4f, 215f), (0.55f, 160f)),
            Loudness = new Curve((0f, 0f), (0.12f, 1f), (0.4f, 0.9f), (0.55f, 0f)),
            From = Vowel.Ah,
            To = Vowel.Eh,
            FormantQ = 4f,
            VibratoRate = 7.4f,
            VibratoDepth = 0.05f,
            Jitter = 0.06f,
            JitterRate = 12f,
            Rasp = 0.85f,
            RaspRate = 80f,
            Subharmonic = 0.45f,
            Breath = Curve.Constant(0.55f),
            LowPass = new Curve((0f, 1800f), (0.3f, 3800f), (0.55f, 2000f)),
            Drive = 3f,
            Seed = 443,
        }.Render();
        // They overlap for 0.16 s: the choke is fading to 0 at 0.6 s while the snarl reaches full
        // loudness at 0.56 s. A later start would leave a hole between them.
        return b.Mix(choke, 0f, 0.85f).Mix(snarl, 0.44f, 1f);
    }

    // ---- Shared shapes ----

    private static SoundBuffer Sigh(float pitchFrom, float pitchTo, Vowel from, Vowel to, ulong seed) => new Voice
    {
        Length = 0.62f,
        Pitch = new Curve((0f, pitchFrom), (0.15f, pitchFrom * 0.97f), (0.62f, pitchTo)),
        Loudness = new Curve((0f, 0f), (0.06f, 1f), (0.3f, 0.75f), (0.62f, 0f)),
        Voicing = new Curve((0f, 0f), (0.07f, 0.1f), (0.16f, 0.55f), (0.45f, 0.35f), (0.62f, 0.1f)),
        Breath = new Curve((0f, 1f), (0.12f, 0.85f), (0.62f, 0.55f)),
        From = from,
        To = to,
        FormantQ = 4f,
        Jitter = 0.015f,
        Dry = 0.05f,
        LowPass = new Curve((0f, 4200f), (0.62f, 2200f)),
        Seed = seed,
    }.Render();

    /// <summary>
    /// Lays a thud, slap, squelch, bubbles and groan into one buffer. The length must be above
    /// about 0.14 s, so that the loudness point at length × 0.45 comes after the one at 0.06. The
    /// groan's last vowel takes its size from the first: "oh" scaled by 0.9 has F1 450, and 450 /
    /// 500 × 0.95 = 0.855 scales the closing "oo".
    /// </summary>
    private static SoundBuffer Death(
        float length,
        Curve pitch,
        Vowel vowel,
        float thudFrom,
        float thudTo,
        float splat,
        int bubbles,
        float drive,
        ulong seed,
        float rasp = 0.7f,
        float raspRate = 50f,
        float thudGain = 1f)
    {
        // Every layer below is added to this buffer. They take seed + 1 to seed + 4, so that no
        // two share the same noise.
        var b = new SoundBuffer(length, Rate, seed);

        // The wet thud: a falling low sine, a slap of filtered noise, a squelch sweeping down.
        SoundParts.Thump(b, 0f, thudFrom, thudTo, 0.05f, 0.25f, thudGain * 0.8f);
        // The cutoff drops from 4500 to 500 Hz in 0.15 s, so the slap starts bright and turns
        // dull. Splat is its level, and it scales the squelch and the bubbles too.
        var slap = SoundParts.Noise(length, 0f, 0.12f, splat, Envelope.Pluck(0.1f), seed + 1).ResonantLowPass(0f, 0.15f, 4500f, 500f, 1.4f);
        b.Mix(slap, 0f, 1.6f);
        // Begins 0.008 s after the slap and swells over 0.012 s, so it follows the impact instead
        // of merging with it.
        var squelch = SoundParts.Noise(length, 0.008f, 0.12f, splat, new Envelope(0.012f, 0.08f, 0f, 0.01f), seed + 2);
        // BandPass works on the buffer in place, so the second pass filters the result of the
        // first. That doubles the slope on both sides of the band and makes the noise sound more
        // like a wet, pitched squelch.
        for (var pass = 0; pass < 2; pass++)
        {
            squelch.BandPass(0f, 0.2f, 1300f, 380f, 4f);
        }

        // Two narrow passes leave little of the noise, hence a gain well above 1.
        b.Mix(squelch, 0f, 3f);
        // Scales with short deaths and stops growing at 0.5 s: a length of 0.65 gives 0.39, while
        // the boss's 1.6 would give 0.96 and is held to 0.5. The level follows splat, 0.15 for a
        // splat of 0.5.
        SoundParts.Bubbles(b, 0.03f, MathF.Min(0.5f, length * 0.6f), bubbles, 0.3f * splat, 180f, 520f, seed + 3);

        // The groan, falling and breaking up as it dies.
        var groan = new Voice
        {
            Length = length - 0.05f,
            Pitch = pitch,
            Loudness = new Curve((0f, 0f), (0.06f, 0.9f), (length * 0.45f, 0.6f), (length - 0.05f, 0f)),
            From = vowel,
            To = Vowel.Oo.Scaled(vowel.F1 / Vowel.Oh.F1 * 0.95f),
            FormantQ = 4.5f,
            VibratoRate = 5.8f,
            VibratoDepth = 0.05f,
            Jitter = 0.09f,
            JitterRate = 8f,
            Rasp = rasp,
            RaspRate = raspRate,
            Subharmonic = 0.4f,
            Breath = new Curve((0f, 0.4f), (length, 0.6f)),
            LowPass = new Curve((0f, 1800f), (length, 500f)),
            Drive = drive,
            Seed = seed + 4,
        }.Render();
        // The groan is rendered 0.05 s shorter than the buffer and starts that much later, so the
        // thud is heard first and the voice ends exactly with the buffer. Change this offset and
        // the groan's Length together.
        return b.Mix(groan, 0.05f, 1.1f);
    }
}

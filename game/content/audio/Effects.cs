using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Content.Audio;

/// <summary>The mechanical and interface sounds: guns, the reload, the turn, and the HUD.</summary>
internal static class Effects
{
    private const int Rate = SoundBuffer.DefaultSampleRate;

    // ---- The player's gun ----

    /// <summary>
    /// A crack, a burst of noise closing down fast, and a low thump dropping from about 120 to 40 Hz. The tail
    /// is kept short: in skill mode shots stack every frame and must stay separate bangs, not a roar.
    /// </summary>
    public static SoundBuffer Fire()
    {
        const float len = 0.2f;
        var b = new SoundBuffer(len, Rate, 501);

        var crack = SoundParts.Noise(len, 0f, 0.006f, 1f, new Envelope(0.0003f, 0.005f, 0f, 0.001f), 502)
            .ResonantHighPass(0f, 0.02f, 2500f, 2500f);
        b.Mix(crack, 0f, 1.1f);

        var blast = SoundParts.Noise(len, 0f, 0.09f, 1f, new Envelope(0.0008f, 0.045f, 0f, 0.01f), 503)
            .ResonantLowPass(0f, 0.09f, 9000f, 700f, 0.9f);
        b.Mix(blast, 0f, 0.9f);

        var boom = SoundParts.Noise(len, 0f, 0.1f, 1f, new Envelope(0.002f, 0.06f, 0f, 0.01f), 504)
            .BandPass(0f, 0.1f, 320f, 160f, 1.4f);
        b.Mix(boom, 0f, 0.9f);

        SoundParts.Thump(b, 0f, 125f, 40f, 0.04f, 0.15f, 1f);

        // A little push in the midrange so that it cuts through the music.
        var bite = SoundParts.Noise(len, 0.001f, 0.04f, 1f, Envelope.Pluck(0.035f), 505).BandPass(0f, 0.05f, 1800f, 1100f, 1.6f);
        b.Mix(bite, 0f, 0.5f);
        return b.Saturate(1.6f).Declick(0.001f);
    }

    /// <summary>The dry click of a hammer falling on nothing.</summary>
    public static SoundBuffer EmptyGun()
    {
        var b = new SoundBuffer(0.07f, Rate, 511);
        SoundParts.MetalClick(b, 0.002f, 0.8f, 0.8f, 512);
        var knock = SoundParts.Noise(0.07f, 0.002f, 0.012f, 1f, Envelope.Pluck(0.01f), 513).BandPass(0f, 0.07f, 900f, 900f, 2f);
        b.Mix(knock, 0f, 0.6f);
        SoundParts.Ping(b, 0.026f, 3300f, 0.08f, 0.02f);
        return b.Declick(0.002f);
    }

    /// <summary>
    /// Exactly one second: the magazine clicks free and slides out, a pause, the new one goes in with a heavier
    /// clack, and the slide is racked back and forward (two metallic clicks).
    /// </summary>
    public static SoundBuffer Reload()
    {
        var b = new SoundBuffer(1f, Rate, 521);

        // Magazine out: release click, then a short metal-on-metal slide.
        SoundParts.MetalClick(b, 0.03f, 1.1f, 0.55f, 522);
        var slide = SoundParts.Noise(1f, 0.05f, 0.13f, 1f, new Envelope(0.02f, 0f, 1f, 0.06f), 523)
            .BandPass(0f, 1f, 2600f, 1500f, 4f);
        b.Mix(slide, 0f, 0.45f);
        SoundParts.Ping(b, 0.06f, 1870f, 0.05f, 0.12f);

        // Magazine in: a heavier clack with a low knock, then it seats.
        var clackAt = 0.44f;
        SoundParts.Thump(b, clackAt, 260f, 120f, 0.02f, 0.07f, 0.55f);
        var body = SoundParts.Noise(1f, clackAt, 0.05f, 1f, Envelope.Pluck(0.04f), 524).BandPass(0f, 1f, 1100f, 1100f, 3f);
        b.Mix(body, 0f, 0.9f);
        SoundParts.MetalClick(b, clackAt, 0.75f, 0.8f, 525);
        SoundParts.MetalClick(b, clackAt + 0.035f, 0.95f, 0.35f, 526);

        // The rack: slide back (click and scrape), slide forward (a sharper click).
        SoundParts.MetalClick(b, 0.7f, 1.2f, 0.7f, 527);
        var scrape = SoundParts.Noise(1f, 0.705f, 0.07f, 1f, new Envelope(0.01f, 0f, 1f, 0.04f), 528).BandPass(0f, 1f, 3600f, 4800f, 5f);
        b.Mix(scrape, 0f, 0.3f);
        SoundParts.MetalClick(b, 0.84f, 1.35f, 0.85f, 529);
        SoundParts.Thump(b, 0.84f, 320f, 180f, 0.01f, 0.04f, 0.25f);
        return b.Declick(0.004f);
    }

    /// <summary>A cloth swish and a boot scuffing the pavement.</summary>
    public static SoundBuffer Turn()
    {
        const float len = 0.24f;
        var b = new SoundBuffer(len, Rate, 531);
        var swish = SoundParts.Noise(len, 0f, 0.16f, 1f, new Envelope(0.06f, 0f, 1f, 0.09f), 532);
        for (var pass = 0; pass < 2; pass++)
        {
            swish.BandPass(0f, 0.07f, 600f, 2400f, 1.8f).BandPass(0.07f, 0.17f, 2400f, 1000f, 1.8f);
        }

        b.Mix(swish, 0f, 0.6f);

        // The scuff: rough, low-ish noise that stutters as the sole drags.
        var scuff = SoundParts.Noise(len, 0.12f, 0.1f, 1f, new Envelope(0.004f, 0.06f, 0.2f, 0.03f), 533);
        scuff.Flutter(0.12f, 90f, 0.6f, 0.4f, 534);
        scuff.BandPass(0f, len, 900f, 500f, 1.3f);
        b.Mix(scuff, 0f, 0.9f);
        SoundParts.Thump(b, 0.12f, 140f, 80f, 0.02f, 0.05f, 0.25f);
        return b.Declick(0.004f);
    }

    // ---- The windows ----

    /// <summary>A rifle shot from above: lighter, higher and drier than the player's, with a short echo.</summary>
    public static SoundBuffer WindowShot()
    {
        const float len = 0.34f;
        var b = new SoundBuffer(len, Rate, 541);
        var crack = SoundParts.Noise(len, 0f, 0.005f, 1f, new Envelope(0.0002f, 0.004f, 0f, 0.001f), 542)
            .ResonantHighPass(0f, 0.02f, 3500f, 3500f);
        b.Mix(crack, 0f, 1f);
        var blast = SoundParts.Noise(len, 0f, 0.07f, 1f, new Envelope(0.0005f, 0.035f, 0f, 0.01f), 543)
            .ResonantLowPass(0f, 0.07f, 11000f, 1400f, 0.9f)
            .ResonantHighPass(0f, 0.07f, 500f, 500f);
        b.Mix(blast, 0f, 0.9f);
        SoundParts.Thump(b, 0f, 210f, 90f, 0.025f, 0.08f, 0.55f);

        // Off the wall across the street: a quieter, duller echo or two.
        b.DampedEcho(0.085f, 0.3f, 2, 0.88f);
        return b.Saturate(1.3f).Declick(0.003f);
    }

    // ---- The HUD ----

    /// <summary>A short, brassy rising fourth for the wave banner.</summary>
    public static SoundBuffer WaveBanner()
    {
        var b = new SoundBuffer(0.64f, Rate, 551);
        SoundParts.Brass(b, 0f, 0.16f, Notes.Frequency(Notes.Midi("G4")), 0.8f, 552);
        SoundParts.Brass(b, 0.15f, 0.4f, Notes.Frequency(Notes.Midi("C5")), 1f, 553);
        return b.Reverb(0.35f, 0.5f, 0.25f).FadeOut(0.1f).Declick(0.004f);
    }

    /// <summary>An ominous siren: a tritone swinging slowly over a dark drone.</summary>
    public static SoundBuffer BossWarning()
    {
        const float len = 1.5f;
        var b = new SoundBuffer(len, Rate, 561);
        var low = Notes.Frequency(Notes.Midi("A3"));
        var high = Notes.Frequency(Notes.Midi("Eb4"));
        SoundParts.Siren(b, low, high);

        var drone = new SoundBuffer(len, Rate, 562);
        drone.Tone(Waveform.Saw, 0f, len, low / 4f, low / 4.2f, 0.6f, new Envelope(0.15f, 0f, 1f, 0.35f));
        drone.Tone(Waveform.Sine, 0f, len, low / 8f, low / 8.3f, 0.8f, new Envelope(0.1f, 0f, 1f, 0.35f));
        drone.ResonantLowPass(0f, len, 320f, 220f, 1.2f);
        b.Mix(drone, 0f, 0.9f);
        return b.Reverb(0.55f, 0.4f, 0.3f).Saturate(1.2f).FadeOut(0.2f).Declick(0.005f);
    }

    /// <summary>A rising whoosh that lands on a bright chime.</summary>
    public static SoundBuffer SkillStart()
    {
        const float len = 0.62f;
        var b = new SoundBuffer(len, Rate, 571);
        var whoosh = SoundParts.Noise(len, 0f, 0.34f, 1f, new Envelope(0.28f, 0f, 1f, 0.06f), 572)
            .BandPass(0f, 0.34f, 350f, 6500f, 2.2f);
        b.Mix(whoosh, 0f, 0.9f);
        var at = 0.3f;
        foreach (var (note, gain) in new[] { ("C6", 0.5f), ("E6", 0.4f), ("G6", 0.4f), ("C7", 0.25f) })
        {
            Bell(b, at, Notes.Frequency(Notes.Midi(note)), gain, 0.3f);
            at += 0.012f;
        }

        return b.Reverb(0.4f, 0.3f, 0.25f).FadeOut(0.12f).Declick(0.004f);
    }

    /// <summary>A tiny, soft tick.</summary>
    public static SoundBuffer ButtonClick()
    {
        var b = new SoundBuffer(0.04f, Rate, 581);
        var tick = SoundParts.Noise(0.04f, 0f, 0.006f, 1f, Envelope.Pluck(0.005f), 582).BandPass(0f, 0.04f, 2400f, 2400f, 2f);
        b.Mix(tick, 0f, 0.7f);
        SoundParts.Ping(b, 0f, 1500f, 0.4f, 0.022f);
        return b.Declick(0.002f);
    }

    /// <summary>Three cards sliding in, one after another.</summary>
    public static SoundBuffer UpgradeWindowOpen()
    {
        const float len = 0.46f;
        var b = new SoundBuffer(len, Rate, 591);
        for (var k = 0; k < 3; k++)
        {
            // Each card: a quick swell of filtered noise sweeping up, then a soft paper tap as it lands.
            var at = k * 0.11f;
            var slide = SoundParts.Noise(len, at, 0.12f, 1f, new Envelope(0.07f, 0f, 1f, 0.05f), 592 + (ulong)k);
            for (var pass = 0; pass < 2; pass++)
            {
                slide.BandPass(at, 0.12f, 800f + (k * 200f), 3200f + (k * 500f), 2.2f);
            }

            b.Mix(slide, 0f, 0.8f - (k * 0.1f));
            var tap = SoundParts.Noise(len, at + 0.115f, 0.015f, 1f, Envelope.Pluck(0.012f), 596 + (ulong)k).BandPass(0f, len, 1500f, 1500f, 1.5f);
            b.Mix(tap, 0f, 0.45f);
        }

        return b.Declick(0.004f);
    }

    /// <summary>A bright, rising two-note chime.</summary>
    public static SoundBuffer UpgradeClick()
    {
        var b = new SoundBuffer(0.4f, Rate, 601);
        Bell(b, 0f, Notes.Frequency(Notes.Midi("E6")), 0.5f, 0.18f);
        Bell(b, 0.07f, Notes.Frequency(Notes.Midi("B6")), 0.6f, 0.3f);
        var tick = SoundParts.Noise(0.4f, 0f, 0.004f, 1f, Envelope.Pluck(0.004f), 602).BandPass(0f, 0.4f, 3000f, 3000f, 2f);
        b.Mix(tick, 0f, 0.4f);
        return b.Reverb(0.3f, 0.3f, 0.2f).FadeOut(0.08f).Declick(0.003f);
    }

    /// <summary>One very short, round blip; pleasant at ten a second.</summary>
    public static SoundBuffer CountTick()
    {
        var b = new SoundBuffer(0.035f, Rate, 611);
        SoundParts.Ping(b, 0f, 1760f, 0.6f, 0.03f);
        SoundParts.Ping(b, 0f, 3520f, 0.15f, 0.012f);
        return b.Declick(0.002f);
    }

    // ---- Shared instruments ----

    /// <summary>A small bell: a fundamental with slightly inharmonic upper partials that die sooner.</summary>
    private static void Bell(SoundBuffer into, float start, float freq, float volume, float decay)
    {
        SoundParts.Ping(into, start, freq, volume, decay);
        SoundParts.Ping(into, start, freq * 2.01f, volume * 0.35f, decay * 0.6f);
        SoundParts.Ping(into, start, freq * 3.03f, volume * 0.15f, decay * 0.35f);
    }
}

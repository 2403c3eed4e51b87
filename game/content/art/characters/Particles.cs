/*
 * Turns small character maps into sprites on one shared sheet, then fills a fixed group of
 * particle settings that refer to those sprites. All of it happens once, in the constructor, and
 * the order matters: pictures are queued, the sheet is built, and only then are the settings
 * created, because each copies its sprite reference at that moment. While sketching, no picture is
 * queued or built, so every setting keeps its timing and colours but has a null sprite. Angles run
 * counter-clockwise from +x, so 90 is straight up and 180 is the way the figure faces.
 */
using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Content.Art.Characters;

/// <summary>
/// The particle effects of the figures and their tiny pictures (pale shapes on one small sheet, tinted by the
/// particles' colours): gore and blood of hits, the gun's flash, smoke and casings, the skill flames.
/// </summary>
internal sealed class Particles
{






    public Particles(CharacterMaps maps)
    {
        var sheet = new SpriteSheetBuilder("ParticleSheet", 128);
        // Filled through the callbacks given to Add. They start as null and stay so while
        // sketching, which is why they are nullable.
        Sprite? blob = null, chunk = null, star = null, puff = null, flame = null, chip = null;
        void Add(string name, string[] map, Action<Sprite> done)
        {
            if (!Sketch.On)
            {
                // The pivot is the picture's middle, unlike the feet pivot of the figure frames,
                // so a particle grows or shrinks around its own position.
                sheet.Add(name, PixelArt.ToTexture(name, map, ArtPalette.Colors), new Vector2(0.5f, 0.5f), ArtPalette.PixelsPerUnit, done);
            }
        }

        Add("Particle@Blob", maps.ParticlesBlobMap, s => blob = s);
        Add("Particle@Chunk", maps.ParticlesChunkMap, s => chunk = s);
        Add("Particle@Star", maps.ParticlesStarMap, s => star = s);
        Add("Particle@Puff", maps.ParticlesPuffMap, s => puff = s);
        Add("Particle@Flame", maps.ParticlesFlameMap, s => flame = s);
        Add("Particle@Chip", maps.ParticlesChipMap, s => chip = s);
        // Must stay ahead of the settings below: a sprite delivered after them would not reach
        // them, since they hold the local's value and not the local itself.
        if (!Sketch.On)
        {
            sheet.Build();
        }

        // Hits throw bits up and back, away from the shot (the figure faces −x).
        Gore = new ParticleSettings
        {
            Bursts = [new ParticleBurst(0f, 8)],
            Duration = 0.1f,
            LifetimeMin = 0.3f,
            LifetimeMax = 0.5f,
            SpeedMin = 2f,
            SpeedMax = 4.5f,
            Angle = 55f,
            Spread = 45f,
            Gravity = new Vector2(0f, -14f),
            SizeMin = 0.1f,
            SizeMax = 0.2f,
            EndSizeFactor = 0.6f,
            StartColor = Col('g'),
            EndColor = Col('k'),
            Sprite = chunk,
            MaxParticles = 16,
        };
        // Flies the same way as the ordinary gore but with more, larger, faster and longer-lived
        // bits. The cap of 20 leaves room for two full bursts of 10, so raise both together.
        BossGore = new ParticleSettings
        {
            Bursts = [new ParticleBurst(0f, 10)],
            Duration = 0.1f,
            LifetimeMin = 0.35f,
            LifetimeMax = 0.6f,
            SpeedMin = 2.5f,
            SpeedMax = 5f,
            Angle = 55f,
            Spread = 50f,
            Gravity = new Vector2(0f, -14f),
            SizeMin = 0.15f,
            SizeMax = 0.28f,
            EndSizeFactor = 0.6f,
            StartColor = Col('g'),
            EndColor = Col('k'),
            Sprite = chunk,
            MaxParticles = 20,
        };
        Blood = new ParticleSettings
        {
            Bursts = [new ParticleBurst(0f, 7)],
            Duration = 0.1f,
            LifetimeMin = 0.3f,
            LifetimeMax = 0.5f,
            SpeedMin = 2f,
            SpeedMax = 4f,
            Angle = 55f,
            Spread = 45f,
            Gravity = new Vector2(0f, -14f),
            SizeMin = 0.1f,
            SizeMax = 0.18f,
            EndSizeFactor = 0.6f,
            StartColor = Col('R'),
            EndColor = Col('r'),
            Sprite = blob,
            MaxParticles = 16,
        };

        // The gun points toward −x: 180° is straight out of the muzzle.
        MuzzleFlash = new ParticleSettings
        {
            Bursts = [new ParticleBurst(0f, 3)],
            Duration = 0.05f,
            LifetimeMin = 0.04f,
            LifetimeMax = 0.07f,
            SpeedMin = 0f,
            SpeedMax = 1.5f,
            Angle = 180f,
            Spread = 12f,
            SizeMin = 0.35f,
            SizeMax = 0.55f,
            EndSizeFactor = 0.5f,
            StartColor = Col('Y'),
            EndColor = Col('O').WithAlpha(0.3f),
            Sprite = star,
            MaxParticles = 8,
            Additive = true,
        };
        // A dimmer flash: one small, half-transparent star instead of three opaque ones. At 0.5
        // units a second for 0.05 s it drifts at most 0.025 units.
        MuzzleFlashReduced = new ParticleSettings
        {
            Bursts = [new ParticleBurst(0f, 1)],
            Duration = 0.05f,
            LifetimeMin = 0.04f,
            LifetimeMax = 0.05f,
            SpeedMin = 0f,
            SpeedMax = 0.5f,
            Angle = 180f,
            Spread = 8f,
            SizeMin = 0.22f,
            SizeMax = 0.28f,
            EndSizeFactor = 0.5f,
            StartColor = Col('O').WithAlpha(0.55f),
            EndColor = Col('O').WithAlpha(0.15f),
            Sprite = star,
            MaxParticles = 2,
            Additive = true,
        };
        // The upward gravity keeps the puffs rising while drag slows them. They swell as they
        // fade, the largest from 0.25 to 0.55 (0.25 × 2.2), and end fully transparent, so they do
        // not pop out of view.
        MuzzleSmoke = new ParticleSettings
        {
            Bursts = [new ParticleBurst(0f, 4)],
            Duration = 0.1f,
            LifetimeMin = 0.4f,
            LifetimeMax = 0.6f,
            SpeedMin = 0.4f,
            SpeedMax = 1.2f,
            Angle = 140f,
            Spread = 30f,
            Gravity = new Vector2(0f, 1.2f),
            Drag = 2f,
            SizeMin = 0.15f,
            SizeMax = 0.25f,
            EndSizeFactor = 2.2f,
            StartColor = Col('L').WithAlpha(0.55f),
            EndColor = Col('D').WithAlpha(0f),
            Sprite = puff,
            MaxParticles = 16,
        };
        // Thrown up and slightly back. At 3.5 units a second and 70° it peaks after about 0.18 s
        // (3.29 / 18) and is back at its starting height by 0.37 s, so even the shortest life of
        // 0.45 s shows it falling past that point.
        ShellCasing = new ParticleSettings
        {
            Bursts = [new ParticleBurst(0f, 1)],
            Duration = 0.05f,
            LifetimeMin = 0.45f,
            LifetimeMax = 0.55f,
            SpeedMin = 2.5f,
            SpeedMax = 3.5f,
            Angle = 70f,
            Spread = 12f,
            Gravity = new Vector2(0f, -18f),
            SizeMin = 0.12f,
            SizeMax = 0.12f,
            StartColor = Col('Y'),
            EndColor = Col('y'),
            Sprite = chip,
            MaxParticles = 6,
        };
        // A steady stream rather than a burst. At 36 a second and at most 0.6 s of life, about 22
        // flames are alive at once, well under the cap of 48; a higher rate or longer life needs
        // that checked again.
        SkillFlame = new ParticleSettings
        {
            Loop = true,
            Duration = 1f,
            RateOverTime = 36f,
            LifetimeMin = 0.35f,
            LifetimeMax = 0.6f,
            SpeedMin = 1.5f,
            SpeedMax = 3f,
            Angle = 90f,
            Spread = 10f,
            Gravity = new Vector2(0f, 1f),
            SizeMin = 0.22f,
            SizeMax = 0.38f,
            EndSizeFactor = 0.15f,
            StartColor = Col('C'),
            EndColor = Col('b').WithAlpha(0f),
            SpawnBox = new Vector2(0.5f, 0.2f),
            Sprite = flame,
            MaxParticles = 48,
            Additive = true,
        };
    }

    public ParticleSettings Gore { get; }

    public ParticleSettings BossGore { get; }

    public ParticleSettings Blood { get; }

    public ParticleSettings MuzzleFlash { get; }

    public ParticleSettings MuzzleFlashReduced { get; }

    public ParticleSettings MuzzleSmoke { get; }

    public ParticleSettings ShellCasing { get; }

    public ParticleSettings SkillFlame { get; }

    /// <summary>A palette colour as a tint.</summary>
    public static Color Col(char c)
    {
        var v = ArtPalette.Colors[c];
        // Red sits in the lowest byte, then green, then blue: 0xFF336699 gives (0.6, 0.4, 0.2).
        // The top byte, alpha, is dropped, so callers that want transparency add it with
        // WithAlpha.
        return new Color((v & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f);
    }
}

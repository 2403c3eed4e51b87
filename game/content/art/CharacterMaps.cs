/*
 * Looks up each figure's pixel maps in a parsed art book once, in the constructor, and holds them
 * as string arrays for the code that poses and paints the figures. CharacterArt.Build makes one
 * instance per build and hands it to the particle code and to the zombie, human, boss and player
 * builders, so they share the same arrays. Those builders therefore depend on these properties and
 * not on file or entry names, which appear only here.
 */
using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Content.Art;

/// <summary>
/// The pixel maps that the figures are built from (heads, the rifle, particles...), read from the art files
/// <c>characters/*.art</c> and <c>world/lookout.art</c>; the rigs that pose them stay code.
/// </summary>
internal sealed class CharacterMaps
{
    /// <summary>
    /// Every lookup runs here, before the first figure is drawn, and the properties have no setter.
    /// A new map needs both a property and its assignment in this constructor, or it stays null.
    /// </summary>
    public CharacterMaps(ArtBook art)
    {
        // The first argument is the file's path below the art folder, with forward slashes and no
        // extension, as ArtFiles.Read names it: art/characters/zombies.art becomes
        // "characters/zombies". The second names the entry within that file. Moving a file or
        // renaming an entry means changing these strings too.
        ZombiesHead = art.Pixels("characters/zombies", "Zombies.Head");
        ZombiesFatHead = art.Pixels("characters/zombies", "Zombies.FatHead");
        HumansCitizenHead = art.Pixels("characters/humans", "Humans.CitizenHead");
        HumansNurseHead = art.Pixels("characters/humans", "Humans.NurseHead");
        HumansInjuredHead = art.Pixels("characters/humans", "Humans.InjuredHead");
        HumansInjuredZombieHead = art.Pixels("characters/humans", "Humans.InjuredZombieHead");
        HumansTurningHead = art.Pixels("characters/humans", "Humans.TurningHead");
        HumansMedBag = art.Pixels("characters/humans", "Humans.MedBag");
        BossesBruteHead = art.Pixels("characters/bosses", "Bosses.BruteHead");
        BossesAbominationHead = art.Pixels("characters/bosses", "Bosses.AbominationHead");
        PlayerHeadMap = art.Pixels("characters/player", "Player.HeadMap");
        PlayerBright = art.Pixels("characters/player", "Player.Bright");
        PlayerDim = art.Pixels("characters/player", "Player.Dim");
        ParticlesBlobMap = art.Pixels("characters/particles", "Particles.BlobMap");
        ParticlesChunkMap = art.Pixels("characters/particles", "Particles.ChunkMap");
        ParticlesStarMap = art.Pixels("characters/particles", "Particles.StarMap");
        ParticlesPuffMap = art.Pixels("characters/particles", "Particles.PuffMap");
        ParticlesFlameMap = art.Pixels("characters/particles", "Particles.FlameMap");
        ParticlesChipMap = art.Pixels("characters/particles", "Particles.ChipMap");
        // These six come from the world folder, so the figures cannot be built from the character
        // files alone.
        LookoutPostHead = art.Pixels("world/lookout", "LookoutPost.Head");
        LookoutPostHeadBlink = art.Pixels("world/lookout", "LookoutPost.HeadBlink");
        LookoutPostRifle = art.Pixels("world/lookout", "LookoutPost.Rifle");
        LookoutPostFlashBig = art.Pixels("world/lookout", "LookoutPost.FlashBig");
        LookoutPostFlashSmall = art.Pixels("world/lookout", "LookoutPost.FlashSmall");
        LookoutPostSmoke = art.Pixels("world/lookout", "LookoutPost.Smoke");
    }

    /// <summary>
    /// The getter returns the same array on each call, so a builder that edited a row in place
    /// would change it for the builders that run after it.
    /// </summary>
    public string[] ZombiesHead { get; }

    public string[] ZombiesFatHead { get; }

    public string[] HumansCitizenHead { get; }

    public string[] HumansNurseHead { get; }

    public string[] HumansInjuredHead { get; }

    public string[] HumansInjuredZombieHead { get; }

    public string[] HumansTurningHead { get; }

    public string[] HumansMedBag { get; }

    public string[] BossesBruteHead { get; }

    public string[] BossesAbominationHead { get; }

    public string[] PlayerHeadMap { get; }

    public string[] PlayerBright { get; }

    public string[] PlayerDim { get; }

    public string[] ParticlesBlobMap { get; }

    public string[] ParticlesChunkMap { get; }

    public string[] ParticlesStarMap { get; }

    public string[] ParticlesPuffMap { get; }

    public string[] ParticlesFlameMap { get; }

    public string[] ParticlesChipMap { get; }

    public string[] LookoutPostHead { get; }

    public string[] LookoutPostHeadBlink { get; }

    public string[] LookoutPostRifle { get; }

    public string[] LookoutPostFlashBig { get; }

    public string[] LookoutPostFlashSmall { get; }

    public string[] LookoutPostSmoke { get; }
}

namespace StreetHoldout.Game.Content.Art;

/// <summary>
/// A citizen window: a lookout post that stands in the street (it does not scroll with the background). Its
/// object has the children "Frame" (the post and its shutters) and "Citizen" (the rescued citizen with a rifle,
/// facing −x unmirrored), both sprite renderers that the animation set drives.
/// </summary>
public sealed class WindowLook
{
    public const string FramePath = "Frame";
    public const string CitizenPath = "Citizen";

    /// <summary>
    /// "Closed" (default: shutters shut, citizen hidden), "Opening" (then "OpenIdle"), "OpenIdle" (looping, the
    /// citizen aims), "Fire" (the shot, ending in the event "OnFireComplete", then "OpenIdle"), "Closing" (then
    /// "Closed"). Triggers: "Open" from "Closed"; "Fire" from "OpenIdle"; "Close" from "OpenIdle" and "Fire".
    /// </summary>
    public required AnimatorController Animations { get; init; }

    /// <summary>The closed post, for previews.</summary>
    public required Sprite Portrait { get; init; }

    /// <summary>The muzzle of the citizen's rifle relative to the window object, facing −x, in world units.</summary>
    public required Vector2 MuzzleOffset { get; init; }

    /// <summary>Where the bullet count label sits relative to the window object, in world units.</summary>
    public required Vector2 LabelOffset { get; init; }

    /// <summary>The shot's frames with their muzzle flash made small (flashes reduced) or left out (flashes off).</summary>
    public required IReadOnlyDictionary<Sprite, Sprite> ReducedFlashes { get; init; }

    public required IReadOnlyDictionary<Sprite, Sprite> NoFlashes { get; init; }
}

/// <summary>The street: one long panorama with a battle spot per wave, its lamps, and the citizen windows.</summary>
public sealed class WorldArt
{
    /// <summary>
    /// The whole street as one sprite, drawn behind everything. World y 0 is the middle of the view at rest; the
    /// units walk on the ground between y = −3.5 and y = −1.5 (feet), so the road and pavement fill the band from
    /// about y = −7.5 to y = −1.2 and the shop fronts and houses rise behind it up to the night sky. It is tall
    /// enough for the widest zoom (a half-height of 6.5 units) at every battle spot.
    /// </summary>
    public required Sprite StreetPanorama { get; init; }

    /// <summary>
    /// The background's local position for each wave (index = wave, from 0); a wave past the end takes the last.
    /// At least 12. Moving from spot a to spot b with b.x &gt; a.x makes the player run and face left.
    /// </summary>
    public required Vector3[] BattleSpots { get; init; }

    /// <summary>Street lamps, in the panorama's local coordinates (world units), where the host puts point lights.</summary>
    public required Vector2[] LampPositions { get; init; }

    public required WindowLook Window { get; init; }

    /// <summary>The window objects' positions: index 0 the left window, index 1 the right one.</summary>
    public required Vector3[] WindowPositions { get; init; }

    /// <summary>
    /// The street's places with no pictures: the battle spots, the windows' positions and the windows' animation
    /// set (sketched, see <see cref="Sketch"/>), for a scene that is played but never drawn.
    /// </summary>
    public static WorldArt Sketched(Platform.Content.ArtBook art) => new()
    {
        StreetPanorama = Art.Sketch.Sprite,
        BattleSpots = StreetPainter.Spots(),
        LampPositions = [],
        Window = Art.Sketch.Make(() => LookoutPost.Build(new CharacterMaps(art))),
        WindowPositions = WindowPlaces(),
    };

    private static Vector3[] WindowPlaces() =>
        [new Vector3(-LookoutPost.StandX, LookoutPost.HatchY, 0f), new Vector3(LookoutPost.StandX, LookoutPost.HatchY, 0f)];

    public static WorldArt Build(Platform.Content.ArtBook art)
    {
        var (panorama, spots, lamps) = StreetPainter.Build(art);
        var window = LookoutPost.Build(new CharacterMaps(art));
        return new WorldArt
        {
            StreetPanorama = panorama,
            BattleSpots = spots,
            LampPositions = lamps,
            Window = window,
            WindowPositions = WindowPlaces(),
        };
    }
}

namespace StreetHoldout.Game.Content.Art;

/// <summary>One landmark per battle spot, so that every stand is recognisable.</summary>
internal sealed partial class StreetPainter
{
    private static readonly string[] LandmarkNames =
    [
        "BUS STOP", "SUDS & SPIN", "PHARMACY", "LUCKY NOODLE", "GOLDEN CRUST", "NUTS & BOLTS", "FUEL", "NOVA",
        "ELM COURT", "DINER", "HOTEL MIRA", "POLICE", "FIRE DEPT", "CHURCH", "ROAD CLOSED",
    ];

    private static int LandmarkHalfWidth(int spot) => 80;

    private void Landmark(int spot, int x, int w)
    {
        var wall = Walls[spot % Walls.Length];
        var top = Facade(x, w, 2 + (spot % 3), wall);
        Roof(x, w, top);
        UpperWindows(x, w, 2 + (spot % 3), wall, 1);
        GenericShop(x, w, wall, ShopFront.Dark, LandmarkNames[spot]);
    }
}

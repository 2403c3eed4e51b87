namespace StreetHoldout.Game.Title;

/// <summary>
/// The account proxy: the signed-in user's ID and the profile (display name and country) that the title screen
/// edits. One instance for the whole process, so its values travel from the title into play.
/// </summary>
public sealed class CorvaneProxy
{
    /// <summary>The signed-in user's ID; null until a sign-in succeeds.</summary>
    public static string? userId;

    public static CorvaneProxy? _instance;

    public string userName = string.Empty;
    public int userCountry;

    public static CorvaneProxy GetInstance() => _instance ??= new CorvaneProxy();

    public static string? getUserId() => userId;
}

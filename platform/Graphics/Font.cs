namespace StreetHoldout.Platform.Graphics;

/// <summary>
/// A font shipped with the game, named by its file in the content folder. The host loads the file; the engine
/// only passes the reference around.
/// </summary>
public sealed class Font
{
    public Font(string name, string fileName)
    {
        Name = name;
        FileName = fileName;
    }

    public string Name { get; }

    /// <summary>File name relative to the fonts folder, such as "Mplus1-ExtraBold.otf".</summary>
    public string FileName { get; }

    public override string ToString() => Name;
}

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

namespace Whirlwind.Platform.Content;

/// <summary>A text file in the game's content.</summary>
public sealed class TextAsset(string name, string path, string text)
{
    public string Name { get; } = name;
    public string Path { get; } = path;
    public string Text { get; } = text;
}

using Whirlwind.Platform.Content;

namespace Whirlwind.Game.photo;

/// <summary>One photo of the day: what it scored and, in the window, the PNG it was saved as.</summary>
public sealed class Photo(int number, float time, PhotoResult result)
{
    /// <summary>1 for the day's first photo.</summary>
    public int Number { get; } = number;

    /// <summary>Game seconds at the shutter's moment.</summary>
    public float Time { get; } = time;

    public PhotoResult Result { get; } = result;

    public int Score => Result.Score;

    /// <summary>The breakdown with the score, as the photo shows it.</summary>
    public string Line => Result.Line;

    /// <summary>The PNG in the album once the window wrote it; null headless, before then, or when it could not be written.</summary>
    public string? FilePath { get; internal set; }

    /// <summary>The saved PNG as a texture to draw small (made on first use); null while there is no file.</summary>
    public Texture? Thumbnail
    {
        get
        {
            if (_thumbnailRead || FilePath is not { } path)
                return _thumbnail;
            _thumbnailRead = true;
            try
            {
                _thumbnail = Texture.FromPng("photo-" + Number.ToString(System.Globalization.CultureInfo.InvariantCulture), path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Moved or deleted since: the photo shows as its score and line.
            }
            return _thumbnail;
        }
    }

    private Texture? _thumbnail;
    private bool _thumbnailRead;
}

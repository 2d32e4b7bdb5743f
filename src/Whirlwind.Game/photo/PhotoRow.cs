using System.Globalization;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Rendering;

namespace Whirlwind.Game.photo;

/// <summary>
/// The day's best photos side by side, as the day's summary shows them: each a thumbnail where its PNG exists (in the
/// window), else a plain card, with its score under it and its line below that. Draws only; the texts are made once per
/// photo and kept.
/// </summary>
public sealed class PhotoRow
{
    /// <summary>How many photos the row shows.</summary>
    public const int Count = 3;

    private readonly List<Photo> _best = [];
    private readonly Dictionary<Photo, string> _scores = [];
    private PhotoAlbum? _from;
    private int _fromVersion = -1;

    /// <summary>The photos the row shows now, best first (for tests and for the summary's own words).</summary>
    public IReadOnlyList<Photo> Shown => _best;

    /// <summary>
    /// Draw the best <see cref="Count"/> of <paramref name="album"/>'s photos across <paramref name="area"/> (GUI
    /// coordinates under the matrix in force), or a line saying there are none. <paramref name="scale"/> is the GUI's
    /// scale factor, for gaps and the text's height.
    /// </summary>
    public void Draw(GuiPass gui, Rect area, PhotoAlbum album, float scale, GuiStyle? text, GuiStyle? small)
    {
        if (_from != album || _fromVersion != album.Version)
        {
            (_from, _fromVersion) = (album, album.Version);
            album.Best(Count, _best);
        }
        if (_best.Count == 0)
        {
            gui.Label(area, "No photos this day: C opens the camera, a click takes a photo.", small ?? text);
            return;
        }
        float gap = 12f * scale, lines = 52f * scale;
        float width = (area.Width - gap * (Count - 1)) / Count;
        float height = MathF.Max(0f, MathF.Min(width * 9f / 16f, area.Height - lines));
        for (int i = 0; i < _best.Count; i++)
        {
            Photo photo = _best[i];
            var picture = new Rect(area.X + i * (width + gap), area.Y, width, height);
            if (photo.Thumbnail is { } thumbnail)
                gui.DrawTexture(picture, thumbnail);
            else
                gui.FillRect(picture, new Color(0.16f, 0.18f, 0.22f, 0.9f));
            gui.Label(new Rect(picture.X, picture.Y + height + 2f * scale, width, 22f * scale), Score(photo), text);
            gui.Label(new Rect(picture.X, picture.Y + height + 24f * scale, width, lines - 24f * scale), photo.Line, small ?? text);
        }
    }

    private string Score(Photo photo)
    {
        if (!_scores.TryGetValue(photo, out string? score))
            _scores[photo] = score = string.Create(CultureInfo.InvariantCulture, $"#{photo.Number}: {photo.Score:N0}");
        return score;
    }
}

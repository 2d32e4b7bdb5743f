using System.Globalization;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Rendering;

namespace Whirlwind.Game.photo;

/// <summary>
/// The day's best photos side by side, as the day's summary shows them: each a thumbnail where its PNG exists (in the
/// window), else a plain card, with its score under it and what it showed below that (its line without the score, broken
/// at its commas to fit the column). Draws only; the texts are made once per photo and kept.
/// </summary>
public sealed class PhotoRow
{
    /// <summary>How many photos the row shows.</summary>
    public const int Count = 3;

    private readonly List<Photo> _best = [];
    private readonly Dictionary<Photo, (string Score, string Line)> _texts = [];

    /// <summary>Characters a line under a thumbnail holds.</summary>
    private const int LineLength = 28;
    private PhotoAlbum? _from;
    private int _fromVersion = -1;

    /// <summary>The photos the row shows now, best first (for tests and for the summary's own words).</summary>
    public IReadOnlyList<Photo> Shown => _best;

    /// <summary>
    /// Draw the best <see cref="Count"/> of <paramref name="album"/>'s photos across <paramref name="area"/> (GUI
    /// coordinates under the matrix in force), or a line saying there are none. <paramref name="scale"/> is the GUI's
    /// scale factor, for gaps and the text's height.
    /// </summary>
    public void Draw(GuiPass gui, Rect area, PhotoAlbum album, float scale, GuiStyle text, GuiStyle small)
    {
        if (_from != album || _fromVersion != album.Version)
        {
            (_from, _fromVersion) = (album, album.Version);
            album.Best(Count, _best);
        }
        text.FontSize = 16f * scale;
        small.FontSize = 11f * scale;
        if (_best.Count == 0)
        {
            gui.Label(area, "The camera opens with C or its button; a click takes a photo.", small);
            return;
        }
        float gap = 12f * scale, lines = 64f * scale;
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
            var (score, line) = Texts(photo);
            gui.Label(new Rect(picture.X, picture.Y + height + 2f * scale, width, 20f * scale), score, text);
            gui.Label(new Rect(picture.X, picture.Y + height + 22f * scale, width, lines - 22f * scale), line, small);
        }
    }

    private (string Score, string Line) Texts(Photo photo)
    {
        if (!_texts.TryGetValue(photo, out var texts))
            _texts[photo] = texts = (string.Create(CultureInfo.InvariantCulture, $"#{photo.Number}: {photo.Score:N0}"), Broken(photo.Line));
        return texts;
    }

    /// <summary>A photo's line without its score ("funnel, bus at 41 m: 1,460" is "funnel, bus at 41 m"), in lines of at most <see cref="LineLength"/> characters broken after commas.</summary>
    public static string Broken(string line)
    {
        int colon = line.LastIndexOf(": ", StringComparison.Ordinal);
        string[] parts = (colon >= 0 ? line[..colon] : line).Split(", ");
        var lines = new System.Text.StringBuilder();
        int length = 0;
        for (int i = 0; i < parts.Length; i++)
        {
            string part = parts[i] + (i < parts.Length - 1 ? "," : "");
            if (length > 0 && length + 1 + part.Length > LineLength)
            {
                lines.Append('\n');
                length = 0;
            }
            else if (length > 0)
            {
                lines.Append(' ');
                length++;
            }
            lines.Append(part);
            length += part.Length;
        }
        return lines.ToString();
    }
}

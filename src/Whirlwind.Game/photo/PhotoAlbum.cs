using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Whirlwind.Platform.Logging;
using Whirlwind.Platform.Rendering;

namespace Whirlwind.Game.photo;

/// <summary>
/// The day's photos, at most <see cref="MaxPerDay"/>. Each is asked of the window as a PNG named
/// <c>album/whirlwind-photo-&lt;date&gt;-&lt;time&gt;.png</c> in the player's pictures folder, beside the screenshots, with its
/// score as a JSON note of the same name beside it (the window picks a free name for both and writes them atomically,
/// also when the game closes right after). Headless no picture is made, and the photo counts all the same.
/// Main thread only.
/// </summary>
public sealed class PhotoAlbum
{
    public const int MaxPerDay = 24;

    /// <summary>The album's folder under the pictures folder.</summary>
    public const string Folder = "album";

    private readonly List<Photo> _photos = [];
    private readonly List<(int Request, Photo Photo)> _waiting = [];

    /// <summary>The day's photos in the order taken.</summary>
    public IReadOnlyList<Photo> Photos => _photos;

    public bool Full => _photos.Count >= MaxPerDay;

    /// <summary>Goes up with every photo kept and every new day.</summary>
    public int Version { get; private set; }

    /// <summary>The best score of the day; 0 before the first photo.</summary>
    public int BestScore { get; private set; }

    /// <summary>Keep a photo (nothing once the day has <see cref="MaxPerDay"/>) and ask for this frame's view as its picture.</summary>
    public Photo? Add(float time, PhotoResult result, FrameCaptures captures, DateTime now)
    {
        if (Full)
            return null;
        var photo = new Photo(_photos.Count + 1, time, result);
        _photos.Add(photo);
        Version++;
        BestScore = Math.Max(BestScore, photo.Score);
        int request = captures.Request(string.Create(CultureInfo.InvariantCulture, $"{Folder}/whirlwind-photo-{now:yyyyMMdd-HHmmss}.png"),
            note: new CaptureNote(".json", ScoreNote(photo, now)));
        if (request != 0)
            _waiting.Add((request, photo));
        return photo;
    }

    /// <summary>The day's best photos, best first (the earlier of equal ones first), at most <paramref name="count"/>, into <paramref name="into"/>.</summary>
    public void Best(int count, List<Photo> into)
    {
        into.Clear();
        into.AddRange(_photos);
        into.Sort(static (a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.Number.CompareTo(b.Number));
        if (into.Count > count)
            into.RemoveRange(count, into.Count - count);
    }

    /// <summary>The sum of the day's best three scores: the day's score.</summary>
    public int DayScore
    {
        get
        {
            int first = 0, second = 0, third = 0;
            foreach (Photo p in _photos)
            {
                if (p.Score > first)
                    (first, second, third) = (p.Score, first, second);
                else if (p.Score > second)
                    (second, third) = (p.Score, second);
                else if (p.Score > third)
                    third = p.Score;
            }
            return first + second + third;
        }
    }

    /// <summary>Each frame: take the window's answers, so each photo knows its file.</summary>
    public void Collect(FrameCaptures captures, Log log)
    {
        for (int i = _waiting.Count - 1; i >= 0; i--)
        {
            var (request, photo) = _waiting[i];
            if (!captures.TryTakeAnswer(request, out CaptureAnswer answer))
                continue;
            _waiting.RemoveAt(i);
            if (answer.Path is not { } path)
            {
                log.Warning($"Photo {photo.Number} not saved: {answer.Error}");
                continue;
            }
            photo.FilePath = path;
            log.Line($"Photo {photo.Number} saved to {path}");
        }
    }

    /// <summary>A new day: no photos, and answers still to come are let go (their files stay as written).</summary>
    public void Clear()
    {
        _photos.Clear();
        _waiting.Clear();
        BestScore = 0;
        Version++;
    }

    /// <summary>The photo's score as the JSON note beside its picture.</summary>
    private static byte[] ScoreNote(Photo photo, DateTime now)
    {
        var note = new JsonObject
        {
            ["game"] = "Whirlwind",
            ["photo"] = photo.Number,
            ["score"] = photo.Score,
            ["line"] = photo.Line,
            ["tier"] = photo.Result.Tier,
            ["takenAt"] = now.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
        };
        return Encoding.UTF8.GetBytes(note.ToJsonString() + "\n");
    }
}

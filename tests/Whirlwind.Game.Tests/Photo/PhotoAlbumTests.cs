/*
 * Fills a photo album past its daily limit and then plays the window's part in saving the
 * pictures. One loop adds scored photos, all stamped with the same second, and drains the capture
 * queue after each. The asserts then check the limit, the ranking and the requests, and after that
 * two hand-made answers are matched back to their photos through the request ids.
 */
using Whirlwind.Game.photo;
using Whirlwind.Platform.Logging;
using Whirlwind.Platform.Rendering;

namespace Whirlwind.Game.Tests.Photo;

public sealed class PhotoAlbumTests
{
    private static PhotoResult Scored(int score) => new()
    {
        Score = score, Line = $"funnel: {score}", Tier = 3, Funnel = true, FunnelFill = 0.1f, FunnelDistance = 40f, Lightning = false, Breaking = 0, Aloft = [],
    };

    [Fact]
    public void A_day_keeps_24_photos_its_best_three_first_and_each_picture_asked_for_with_its_score_beside_it()
    {
        var album = new PhotoAlbum();
        var captures = new FrameCaptures();
        var asked = new List<CaptureRequest>();
        // Five chosen scores, nineteen tens and the 5,000 make 25, one more than the album holds.
        int[] scores = [300, 1200, 800, 1200, 50, .. Enumerable.Repeat(10, 19), 5000];
        foreach (int score in scores)
        {
            album.Add(1f, Scored(score), captures, new DateTime(2026, 12, 30, 13, 15, 0));
            // The list has to gather requests over all 25 calls, since 24 are expected at the end.
            captures.TakeRequests(asked);
        }
        Assert.Equal(PhotoAlbum.MaxPerDay, album.Photos.Count);
        Assert.True(album.Full);
        Assert.Equal(1200, album.BestScore); // the 25th photo, the 5,000, was never taken
        var best = new List<Whirlwind.Game.photo.Photo>();
        album.Best(3, best);
        // Equal scores rank by number, so photo 2 comes before photo 4; 1200 + 1200 + 800 gives
        // the day's 3,200.
        Assert.Equal([(2, 1200), (4, 1200), (3, 800)], best.Select(p => (p.Number, p.Score)));
        Assert.Equal(3200, album.DayScore);

        Assert.Equal(PhotoAlbum.MaxPerDay, asked.Count);
        Assert.All(asked, r => Assert.Equal("album/whirlwind-photo-20261230-131500.png", r.Name));
        Assert.False(asked[0].WithGui);
        Assert.Contains("\"score\":300", System.Text.Encoding.UTF8.GetString(asked[0].Note!.Content));
        Assert.Equal(".json", asked[0].Note!.Extension);

        // The window's answers give the photos their files; one it could not write leaves that photo without.
        captures.Answer(asked[1].Id, "/pictures/Whirlwind/album/whirlwind-photo-20261230-131500-2.png", null);
        // A failed write leaves the photo in the album without file or thumbnail and logs one
        // warning; the unanswered requests log none.
        captures.Answer(asked[2].Id, null, "disk full");
        var log = new Log();
        album.Collect(captures, log);
        Assert.Equal("/pictures/Whirlwind/album/whirlwind-photo-20261230-131500-2.png", album.Photos[1].FilePath);
        Assert.Null(album.Photos[2].FilePath);
        Assert.Null(album.Photos[2].Thumbnail);
        Assert.Equal(1, log.WarningCount);
    }
}

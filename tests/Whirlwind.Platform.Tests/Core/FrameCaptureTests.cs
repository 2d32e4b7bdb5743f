/*
 * Checks the queue of picture requests: which names and note extensions it accepts, how many
 * requests fit in a frame, and how answers are collected. A request has two ways to fail, an
 * ArgumentException for a malformed name or extension and an id of 0 when the frame is full. The
 * last test runs a host with a component that asks for one too many, then plays the answering side
 * itself.
 */
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Tests.Core;

public sealed class FrameCaptureTests
{
    [Theory]
    [InlineData("shot.png", true)]
    [InlineData("album/whirlwind-photo-20261230-131500.png", true)]
    [InlineData("a/b_c/d-e.f.png", true)]
    [InlineData("", false)]
    [InlineData("shot.jpg", false)]
    [InlineData("/tmp/shot.png", false)]
    [InlineData("../shot.png", false)]
    [InlineData("album/../../shot.png", false)]
    [InlineData("album//shot.png", false)]
    [InlineData(".hidden.png", false)]
    [InlineData("album\\shot.png", false)]
    [InlineData("al bum/shot.png", false)]
    [InlineData("~/shot.png", false)]
    public void Only_a_plain_relative_png_name_may_be_asked_for(string name, bool plain)
    {
        // The predicate and the request must agree on each name, so a caller can test a name first
        // and avoid the exception.
        Assert.Equal(plain, FrameCaptures.IsPlainName(name));
        var captures = new FrameCaptures();
        if (plain)
            Assert.NotEqual(0, captures.Request(name));
        else
            Assert.Throws<ArgumentException>(() => captures.Request(name));
    }

    [Theory]
    [InlineData(".json", true)]
    [InlineData(".txt2", true)]
    [InlineData(".png", false)]
    [InlineData("json", false)]
    [InlineData(".", false)]
    [InlineData("./x", false)]
    [InlineData(".json/x", false)]
    [InlineData(".toolongext", false)]
    public void A_note_beside_a_picture_has_a_plain_extension_of_its_own(string extension, bool plain)
    {
        // The picture name is valid in each case, so a throw can come only from the note's
        // extension. The picture's own .png is refused along with malformed ones.
        var captures = new FrameCaptures();
        var note = new CaptureNote(extension, [1, 2, 3]);
        if (plain)
            Assert.NotEqual(0, captures.Request("shot.png", note: note));
        else
            Assert.Throws<ArgumentException>(() => captures.Request("shot.png", note: note));
    }

    /// <summary>Asks for one picture on the frame given, from its frame hook.</summary>
    private sealed class Asker : Component
    {
        public int AtFrame;
        public int Frame;
        /// <summary>
        /// Kept in request order, so index i belongs to shot-i.png.
        /// </summary>
        public readonly List<int> Ids = [];

        protected internal override void OnFrame()
        {
            // The counter rises before the comparison, so frames count from 1 and the batch is
            // sent once.
            if (++Frame == AtFrame)
            {
                for (int i = 0; i < FrameCaptures.MaxPerFrame + 1; i++)
                    Ids.Add(Host.Captures.Request($"shot-{i}.png"));
            }
        }
    }

    [Fact]
    public void Headless_a_frame_takes_a_few_requests_drops_them_when_it_ends_and_answers_none()
    {
        using var t = new TestHost();
        var o = new SceneObject("asker");
        Asker asker = o.Add<Asker>();
        asker.AtFrame = 2;
        t.Load(o);
        // The requests go out in frame 2, and frame 3 runs after they have been dropped.
        t.Frames(3);
        Assert.Equal(FrameCaptures.MaxPerFrame + 1, asker.Ids.Count);
        // The request past the limit gets 0 instead of an exception; the accepted ones get
        // distinct ids that are not 0.
        Assert.Equal(0, asker.Ids[^1]);
        Assert.Equal(FrameCaptures.MaxPerFrame, asker.Ids.Where(id => id != 0).Distinct().Count());
        var taken = new List<CaptureRequest>();
        t.Host.Captures.TakeRequests(taken);
        Assert.Empty(taken);
        Assert.All(asker.Ids, id => Assert.False(t.Host.Captures.TryTakeAnswer(id, out _)));

        // An answer is the asker's alone, by its id, and given once.
        t.Host.Captures.Answer(asker.Ids[1], "/pictures/shot-1.png", null);
        // The answer is stored although its request was dropped earlier, and asking with a
        // neighbouring id neither returns it nor uses it up.
        Assert.False(t.Host.Captures.TryTakeAnswer(asker.Ids[0], out _));
        Assert.True(t.Host.Captures.TryTakeAnswer(asker.Ids[1], out CaptureAnswer answer));
        Assert.Equal(("/pictures/shot-1.png", (string?)null), (answer.Path, answer.Error));
        Assert.False(t.Host.Captures.TryTakeAnswer(asker.Ids[1], out _));
    }
}

using System.Numerics;
using Whirlwind.Game.finding;
using Whirlwind.Game.photo;
using Whirlwind.Game.storm;
using Whirlwind.Game.Tests.Country;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.Tests.Gui;

/// <summary>The pointer to the storm: at the side the funnel lies while it is out of the picture, with its distance, clear of the rest of the HUD.</summary>
[Collection(ScreenCtrlCollection.Name)]
public class StormPointerTests
{
    [Theory]
    [InlineData(640, 360)]
    [InlineData(1280, 720)]
    [InlineData(1080, 1920)]
    public void Turned_away_from_the_funnel_the_pointer_shows_its_side_and_distance_clear_of_the_HUD_and_goes_with_the_viewfinder_and_the_days_end(int width, int height)
    {
        using var rig = new CountryRig(width: width, height: height);
        rig.Host.LoadScene("MainCity");
        rig.Frame();
        rig.Frame();
        StormPointer pointer = rig.Host.Scenes.FindActive<StormPointer>()!;
        Transform camera = rig.Host.Scenes.MainCamera!.Transform;
        Transform player = rig.Host.Scenes.Objects.Single(o => o.Tag == "Player").Transform;
        Vector3 funnel = rig.Host.Scenes.FindActive<StormDay>()!.FunnelPosition;
        Assert.Equal("", pointer.Shown);

        // Round the player in steps of 30 degrees; a quarter turn or more away, the funnel is out of any picture.
        for (int turn = 30; turn < 360; turn += 30)
        {
            rig.Frame("""{"t":0,"pointer":[30,0]}""");
            rig.Frame();
            Vector3 look = Vector3.Normalize(camera.Forward with { Y = 0 }), to = (funnel - player.Position) with { Y = 0 };
            // The camera's own +x axis is the screen's right, as the window draws it.
            float off = MathF.Atan2(Vector3.Dot(to, camera.Right with { Y = 0 }), Vector3.Dot(to, look)) * Angles.RadToDeg;
            if (MathF.Abs(off) < 80f && pointer.Shown.Length == 0)
                continue;
            Assert.Equal($"Storm {MathF.Round(to.Length() / 5f) * 5:0} m", pointer.Shown);
            Rect placed = pointer.Placed;
            Assert.True(placed.X >= 0 && placed.Y >= 0 && placed.X + placed.Width <= width && placed.Y + placed.Height <= height, $"turned {turn}: the pointer at {placed} leaves the screen");
            Vector2 fromMiddle = placed.Center - new Vector2(width / 2f, height / 2f);
            if (MathF.Abs(off) < 30f)
                Assert.True(fromMiddle.Y < 0f, $"turned {turn}: the funnel lies ahead ({off:0} degrees off), the pointer at {placed}");
            else if (MathF.Abs(off) < 150f)
                Assert.True(MathF.Sign(fromMiddle.X) == MathF.Sign(off), $"turned {turn}: the funnel lies {off:0} degrees off, the pointer at {placed}");
            else
                Assert.True(fromMiddle.Y > 0f, $"turned {turn}: the funnel lies behind ({off:0} degrees off), the pointer at {placed}");

            // Its own entries are the plate, the text and the arrow's two bars; nothing else on the screen may share its room.
            IReadOnlyList<GuiEntry> entries = rig.Entries;
            int own = entries.ToList().FindIndex(e => e.Kind == GuiEntryKind.Rectangle && e.Rect == placed);
            Assert.True(own >= 0);
            for (int i = 0; i < entries.Count; i++)
            {
                Rect other = CountryRig.OnScreen(entries[i]);
                if (i >= own && i < own + 4 || other.Width * other.Height > width * height / 4f)
                    continue;
                Assert.False(CountryRig.OverlapArea(placed, other) > 0f, $"turned {turn}: the pointer at {placed} lies over \"{entries[i].Text}\" ({entries[i].Kind}) at {other}");
            }
        }

        // Looking away from the funnel: the viewfinder's own mark takes over, and after the day none shows.
        rig.Frame("""{"t":0,"pointer":[-180,0]}""");
        rig.Frame();
        Assert.NotEqual("", pointer.Shown);
        rig.Host.Scenes.FindActive<Viewfinder>()!.Open();
        rig.Frame();
        Assert.Equal("", pointer.Shown);
        Assert.DoesNotContain(rig.Entries, e => e.Text?.StartsWith("Storm ", StringComparison.Ordinal) == true);
        rig.Host.Scenes.FindActive<Viewfinder>()!.Close();
        rig.Frame();
        Assert.NotEqual("", pointer.Shown);
        rig.Host.Scenes.FindActive<StormDay>()!.EndEarly(StormOnPlayer.TakenReason);
        rig.Frame();
        Assert.Equal("", pointer.Shown);
    }
}

using System.Numerics;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Desktop.Tests;

public class FrustumTests
{
    /// <summary>The view of a 60° camera at the origin on a 1280 × 720 screen, looking along +z or turned to face a point.</summary>
    private static Frustum View(Vector3? facing = null)
    {
        var camera = new SceneObject("camera").Add<Camera>();
        camera.FieldOfView = 60f;
        camera.Far = 1000f;
        if (facing is { } point)
            camera.Transform.Face(point, Vector3.UnitY);
        var (view, projection) = SceneDrawing.ViewOf(camera, 1280, 720);
        return new Frustum(view, projection);
    }

    [Theory]
    [InlineData(0, 0, 10, 0.5, true)]
    [InlineData(8, 0, 10, 0.5, true)] // 39° to the right, inside the 46° half width
    [InlineData(-8, 0, 10, 0.5, true)]
    [InlineData(12, 0, 10, 0.5, false)] // 50° to the right
    [InlineData(12, 0, 10, 3, true)] // ... but big enough to reach in
    [InlineData(0, 5, 10, 0.5, true)] // 27° up, inside the 30° half height
    [InlineData(0, -7, 10, 0.5, false)]
    [InlineData(0, 0, -10, 0.5, false)] // behind
    [InlineData(0, 0, -0.5, 1, true)] // around the camera
    [InlineData(0, 0, 1100, 50, false)] // past the far plane
    public void Only_what_lies_wholly_outside_the_view_is_skipped(float x, float y, float z, float radius, bool seen)
    {
        Assert.Equal(seen, View().MaySee(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void The_view_turns_with_the_camera()
    {
        Frustum right = View(facing: new Vector3(10, 0, 0));
        Assert.True(right.MaySee(new Vector3(10, 0, 0), 0.5f));
        Assert.False(right.MaySee(new Vector3(0, 0, 10), 0.5f));
        Assert.False(right.MaySee(new Vector3(-10, 0, 0), 0.5f));
    }
}

using System.Numerics;
using Whirlwind.Platform;
using Whirlwind.Platform.Physics;
using Color = Whirlwind.Platform.Rendering.Color;

namespace Whirlwind.Desktop;

/// <summary>
/// A soft dark blob on the ground under every moving body and the player, so heights read: the footprint of each
/// solid collider, growing fainter and wider the higher it is above the ground. The city's ground is level, so the
/// blobs lie just above height 0; one over a roof is hidden inside the building.
/// The blobs are found in <see cref="Gather"/>, which makes no draw call, so the window runs it while the frame before
/// is still being shaded (<see cref="SceneDrawing.Prepare"/>); <see cref="Draw"/> draws what it found.
/// </summary>
internal sealed class BlobShadows(SpriteDrawing sprites)
{
    private const float GroundLevel = 0.075f;

    /// <summary>Above this height a body's blob is too faint to see and too wide to be worth its pixels.</summary>
    private const float HighestCaster = 30f;

    private static readonly Color Shade = new(0.02f, 0.02f, 0.03f);

    private readonly List<Collider> _colliders = [];
    private Matrix4x4[] _blobs = new Matrix4x4[256];
    private int _count;

    /// <summary>Find the blobs in view, <paramref name="strength"/> the darkest one's opacity (one on the ground).</summary>
    public void Gather(Host host, in Frustum frustum, float strength)
    {
        _colliders.Clear();
        host.Scenes.FindAllActive(_colliders);
        int count = 0;
        foreach (Collider collider in _colliders)
        {
            if (collider.IsTrigger || !Casts(collider) || HalfSize(collider) is not { } half)
                continue;
            var t = collider.Transform;
            Vector3 center = t.PointToWorld(collider.Center);
            half *= Vector3.Abs(t.WorldScale);
            var turn = Matrix4x4.CreateFromQuaternion(t.Rotation);
            // The rotated box's extent along the world axes.
            float ex = MathF.Abs(turn.M11) * half.X + MathF.Abs(turn.M21) * half.Y + MathF.Abs(turn.M31) * half.Z;
            float ey = MathF.Abs(turn.M12) * half.X + MathF.Abs(turn.M22) * half.Y + MathF.Abs(turn.M32) * half.Z;
            float ez = MathF.Abs(turn.M13) * half.X + MathF.Abs(turn.M23) * half.Y + MathF.Abs(turn.M33) * half.Z;
            float height = MathF.Max(0f, center.Y - ey - GroundLevel);
            var ground = new Vector3(center.X, GroundLevel, center.Z);
            float spread = 1.2f + height * 0.025f;
            if (height > HighestCaster || !frustum.MaySee(ground, MathF.Max(ex, ez) * spread))
                continue;
            float opacity = strength / (1f + height * 0.12f);
            if (count == _blobs.Length)
                Array.Resize(ref _blobs, count * 2);
            _blobs[count++] = FrameView.Sprite(ground, ex * spread, ez * spread, opacity, 0f);
        }
        _colliders.Clear();
        _count = count;
    }

    /// <summary>Draw the blobs found by the last <see cref="Gather"/>.</summary>
    public void Draw(in FrameView frame) => sprites.Draw(_blobs.AsSpan(0, _count), Shade, ragged: false, flatOnGround: true, frame);

    /// <summary>
    /// Movers and the colliders of bodies that move on their own (not kinematic ones, not static scenery). The physics
    /// world's record names a collider's body at once, where a search up the object's parents would run for every piece
    /// of the city's scenery every frame.
    /// </summary>
    private static bool Casts(Collider collider) =>
        collider is CharacterMover || collider.AttachedBody is { Kinematic: false, IsInPlay: true };

    /// <summary>The collider's half size in its object's frame before scaling; null for a shape that casts no blob.</summary>
    private static Vector3? HalfSize(Collider collider) => collider switch
    {
        ColliderBox box => box.Size * 0.5f,
        ColliderSphere sphere => new Vector3(sphere.Radius),
        ColliderCylinder cylinder => new Vector3(cylinder.Radius, cylinder.Height * 0.5f, cylinder.Radius),
        ColliderCapsule capsule => new Vector3(capsule.Radius, capsule.Height * 0.5f, capsule.Radius),
        CharacterMover mover => new Vector3(mover.Radius, mover.Height * 0.5f, mover.Radius),
        _ => null,
    };
}

using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Rendering;

/// <summary>
/// Keeps a following camera out of the world. After every frame's hooks have placed the camera (its late hook), it
/// looks along the line from the point it follows (<see cref="pivot"/>, <see cref="PivotHeight"/> above) to the camera
/// and pulls the camera in, at once, to just short of the first solid collider on that line (the ground, a building),
/// and of a loose body that comes within <see cref="BodyReach"/> of the camera's place. Loose bodies farther in, and
/// those within <see cref="CloseDistance"/> of the followed point, are looked through: debris crossing the line would
/// jerk the camera in and out, and a body beside the player would pull the camera into it. When scenery shuts the line
/// within that distance (the player against a wall the camera would be behind), the line is swung up toward the
/// vertical until it is open that far, and the camera, put on it, is turned to face the followed point. When the way
/// clears it eases back out to the distance the zoom asks for. The "Zoom" axis (the mouse wheel, the gamepad's
/// shoulders) scales the distance, within <see cref="MinDistance"/> and <see cref="MaxDistance"/>; the factor is kept
/// while the camera is pulled in. Whatever placed the camera keeps its own state.
/// </summary>
public sealed class CameraCollision : Component
{
    /// <summary>The transform the camera follows (the player); none leaves the camera alone.</summary>
    public Transform? pivot;

    /// <summary>The followed point's height above <see cref="pivot"/>, world units.</summary>
    public float PivotHeight = 0.1f;

    /// <summary>
    /// The room kept around the camera, world units: more than the corners of its near plane reach plus the eaves
    /// that stand out beyond a collider (a roof's edge), and less than the followed body's own radius, so the sphere
    /// fits at the followed point.
    /// </summary>
    public float Radius = 0.4f;

    /// <summary>Nearer than this to the followed point loose bodies do not pull the camera in, and scenery swings its line up.</summary>
    public float CloseDistance = 2f;

    /// <summary>
    /// How far in from its place a loose body pulls the camera in, world units: one that flies across the line nearer
    /// the followed point is looked through, so a storm's debris does not jerk the camera in and out.
    /// </summary>
    public float BodyReach = 3f;

    /// <summary>Closest and farthest the zoom may take the camera from the followed point, world units.</summary>
    public float MinDistance = 4f;
    public float MaxDistance = 32f;

    /// <summary>How much one step of the "Zoom" axis brings the camera in (a factor of the distance).</summary>
    public float ZoomStep = 1.15f;

    /// <summary>How quickly the camera eases back out once the way is clear: the share of the gap closed per second, as a rate.</summary>
    public float EaseOutRate = 3f;

    /// <summary>How many steps the line is swung up by, at most, toward the vertical when scenery shuts it near the followed point.</summary>
    private const int Swings = 6;

    private readonly DynamicTree.SweepCastFilterPre _scenery, _bodies;
    private float _zoom = 1f;
    private float _distance = float.NaN;

    public CameraCollision()
    {
        _scenery = proxy => Solid(proxy) is { Body: null };
        _bodies = proxy => Solid(proxy) is { Body: not null };
    }

    /// <summary>The distance the camera was last put at from the followed point (NaN before the first frame).</summary>
    public float Distance => _distance;

    /// <summary>The zoom factor: the wanted distance over the distance the camera was placed at.</summary>
    public float Zoom => _zoom;

    protected internal override void OnLateFrame()
    {
        if (pivot is not { } followed || !followed.Object.IsAlive)
            return;
        Vector3 target = followed.Position + new Vector3(0, PivotHeight, 0);
        Vector3 placed = Transform.Position - target;
        float length = placed.Length();
        if (!(length > 1e-4f) || !float.IsFinite(length))
            return;
        Vector3 direction = placed / length;

        float steps = Input.Axis(InputState.Zoom);
        if (steps != 0f && ZoomStep > 1f)
            _zoom *= MathF.Pow(ZoomStep, -steps);
        float wanted = Math.Clamp(length * _zoom, MathF.Min(MinDistance, MaxDistance), MaxDistance);
        _zoom = wanted / length;

        float close = Math.Clamp(CloseDistance, 0f, wanted);
        float allowed = Sweep(_scenery, target, direction, wanted, out _);
        bool swung = false;
        for (int k = 1; k <= Swings && allowed < close; k++)
        {
            // Toward the vertical, never quite reaching it: looking straight down has no up to keep.
            Vector3 up = Vector3.Lerp(direction, Vector3.UnitY, 0.95f * k / Swings);
            if (!(up.Length() > 1e-3f))
                continue;
            up = Vector3.Normalize(up);
            float open = Sweep(_scenery, target, up, wanted, out _);
            if (open > allowed)
                (direction, allowed, swung) = (up, open, true);
        }
        float eased = float.IsNaN(_distance) || allowed <= _distance
            ? allowed
            : _distance + (allowed - _distance) * (1f - MathF.Exp(-EaseOutRate * Clock.Delta));
        _distance = ClearOfBodies(target, direction, close, eased);
        Transform.Position = target + direction * _distance;
        if (swung)
            Transform.Face(target, Vector3.UnitY);
    }

    /// <summary>
    /// Where on the line, at most <paramref name="distance"/> out, the camera's sphere touches no loose body near it: one
    /// within <see cref="BodyReach"/> inside that place pulls the camera in to just short of it; one that straddles the
    /// start of that stretch, to just short of the first body from <paramref name="close"/> on. Bodies nearer the followed
    /// point are looked through.
    /// </summary>
    private float ClearOfBodies(Vector3 from, Vector3 direction, float close, float distance)
    {
        if (!(distance > close))
            return distance;
        float start = MathF.Max(close, distance - MathF.Max(BodyReach, 0f));
        float free = Sweep(_bodies, from + direction * start, direction, distance - start, out bool hit);
        if (!hit || free > 0f || start <= close)
            return start + free;
        return close + Sweep(_bodies, from + direction * close, direction, start - close, out _);
    }

    /// <summary>How far the camera's sphere goes from <paramref name="from"/> before it touches what the filter lets through, less a skin.</summary>
    private float Sweep(DynamicTree.SweepCastFilterPre filter, Vector3 from, Vector3 direction, float distance, out bool hit)
    {
        DynamicTree tree = Scenes.Current.Physics.Tree;
        JVector origin = from;
        JVector way = direction;
        float radius = MathF.Max(Radius, 0.01f);
        hit = tree.SweepCastSphere(radius, in origin, in way, distance, filter, null, out _, out _, out _, out _, out float lambda);
        return hit ? MathF.Max(lambda - 0.02f, 0f) : distance;
    }

    /// <summary>The collider entry of a solid shape that is not part of the followed object; null for anything else.</summary>
    private ColliderEntry? Solid(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape and IColliderPart part && !part.Owner.Owner.IsTrigger && !OfPivot(part.Owner.Object) ? part.Owner : null;

    private bool OfPivot(SceneObject o)
    {
        for (Transform? t = o.Transform; t is not null; t = t.Parent)
        {
            if (t == pivot)
                return true;
        }
        return false;
    }
}

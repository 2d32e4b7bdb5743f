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
/// and pulls the camera in along that line to just short of the first solid collider on it (the ground, a building:
/// at once, but for a wall swinging into the line, to which it glides at <see cref="EaseInRate"/>), and of a loose body or a slender piece of scenery (a post, a pole, a trunk: no wider than
/// <see cref="SlenderWidth"/> across) that comes within <see cref="BodyReach"/> of the camera's place. Those farther
/// in, and those within <see cref="CloseDistance"/> of the followed point, are looked through: debris or a lamp post
/// crossing the line would jerk the camera in and out, and a body beside the player would pull the camera into it. Where the
/// nearest clear point on the line is closer than <see cref="CloseDistance"/> and what shuts it is a wall (the player
/// against a wall the camera is behind), the camera keeps its place instead and the scenery on the line is listed in <see cref="SeeThrough"/>, for
/// the drawing to show see-through. The camera is never turned: it keeps the view its placer gave it. When the way
/// clears it eases back out to the distance the zoom asks for, at <see cref="EaseOutRate"/>. The "Zoom" axis (the
/// mouse wheel, the zoom keys and buttons) scales the distance, within <see cref="MinDistance"/> and
/// <see cref="MaxDistance"/>; a zoom in starts from where the camera is, so it shows while the camera is pulled in.
/// Whatever placed the camera keeps its own state.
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

    /// <summary>Nearer than this to the followed point loose bodies do not pull the camera in, and scenery is drawn see-through instead.</summary>
    public float CloseDistance = 2f;

    /// <summary>
    /// How far in from its place a loose body pulls the camera in, world units: one that flies across the line nearer
    /// the followed point is looked through, so a storm's debris does not jerk the camera in and out. About where the
    /// drawing starts to fade a loose body out near the eye.
    /// </summary>
    public float BodyReach = 1.5f;

    /// <summary>
    /// Scenery whose bounds are no wider than this along both ground axes, world units, is slender: like a loose body,
    /// it pulls the camera in only near the camera's place. It hides little of the view, and pulled in behind every
    /// lamp post passed the camera would pump in and out.
    /// </summary>
    public float SlenderWidth = 0.8f;

    /// <summary>Closest and farthest the zoom may take the camera from the followed point, world units.</summary>
    public float MinDistance = 4f;
    public float MaxDistance = 32f;

    /// <summary>How much one step of the "Zoom" axis brings the camera in (a factor of the distance).</summary>
    public float ZoomStep = 1.15f;

    /// <summary>How quickly the camera eases back out once the way is clear: the share of the gap closed per second, as a rate.</summary>
    public float EaseOutRate = 3f;

    /// <summary>
    /// How quickly a wall that comes into the line (its corner swinging across it) brings the camera in, as a rate like
    /// <see cref="EaseOutRate"/>; until the camera is there the wall is looked through, so the camera glides in instead
    /// of jumping. 0 pulls it in at once. The ground, a roof under the camera and loose bodies always pull it in at once.
    /// </summary>
    public float EaseInRate = 12f;

    /// <summary>A wall this near the camera's place or nearer (world units) takes it in at once: the last of a glide, or a wall drifting in.</summary>
    private const float GlideFrom = 0.25f;

    /// <summary>A surface whose normal's upward part is at least this is a floor, which pulls the camera in however near.</summary>
    private const float FloorSlope = 0.7f;

    /// <summary>How many pieces of scenery on the line are listed to be drawn see-through, at most.</summary>
    public const int MostSeeThrough = 4;

    private readonly DynamicTree.SweepCastFilterPre _scenery, _nearCamera, _sceneryNotListed, _straddlingOnly;
    private IDynamicTreeProxy? _straddling;
    private readonly List<SceneObject> _seeThrough = new(MostSeeThrough);
    private float _zoom = 1f;
    private float _distance = float.NaN;

    public CameraCollision()
    {
        _scenery = proxy => Solid(proxy) is { Body: null } && !Slender(proxy);
        _nearCamera = proxy => Solid(proxy) is { } entry && (entry.Body is not null || Slender(proxy));
        _straddlingOnly = proxy => proxy == _straddling;
        _sceneryNotListed = proxy => Solid(proxy) is { Body: null } entry && !Slender(proxy) && !_seeThrough.Contains(entry.Object);
    }

    /// <summary>
    /// The scenery between the followed point and the camera that the camera keeps its place behind, nearest first
    /// (at most <see cref="MostSeeThrough"/>): the drawing shows these see-through. Empty while the line is clear or
    /// the camera is pulled in.
    /// </summary>
    public IReadOnlyList<SceneObject> SeeThrough => _seeThrough;

    /// <summary>The distance the camera was last put at from the followed point (NaN before the first frame).</summary>
    public float Distance => _distance;

    /// <summary>The zoom factor: the wanted distance over the distance the camera is placed at (before the limits); only the "Zoom" axis changes it.</summary>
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

        float nearest = MathF.Min(MinDistance, MaxDistance);
        float wanted = Math.Clamp(length * _zoom, nearest, MaxDistance);
        float steps = Input.Axis(InputState.Zoom);
        if (steps != 0f && ZoomStep > 1f)
        {
            // In from where the camera is, so a zoom in shows while it is pulled in or still easing out.
            float from = steps > 0f && _distance < wanted ? _distance : wanted;
            wanted = Math.Clamp(from * MathF.Pow(ZoomStep, -steps), nearest, MaxDistance);
            // Only the zoom changes the factor: a frame placed nearer than the limits (by a view that had the camera
            // meanwhile) must not leave the camera zoomed out when the placer takes over again.
            _zoom = wanted / length;
        }

        float close = Math.Clamp(CloseDistance, 0f, wanted);
        float allowed = Sweep(_scenery, target, direction, wanted, out bool blocked, out _, out Vector3 face);
        _seeThrough.Clear();
        // A wall is looked through; the ground (or a roof) under a camera that orbits low pulls it in all the same.
        bool wall = blocked && MathF.Abs(face.Y) < FloorSlope;
        if (allowed < close && wall)
        {
            // Too close to be any use: stay out there and look through what stands between.
            ListSeeThrough(target, direction, wanted);
            (allowed, wall) = (wanted, false);
        }
        float eased;
        if (float.IsNaN(_distance))
            eased = allowed;
        else if (allowed > _distance)
            eased = _distance + (allowed - _distance) * (1f - MathF.Exp(-EaseOutRate * Clock.Delta));
        else if (wall && EaseInRate > 0f && _distance - allowed > GlideFrom)
        {
            // Gliding in: what the line still passes through on the way to the camera is looked through meanwhile.
            eased = allowed + (_distance - allowed) * MathF.Exp(-EaseInRate * Clock.Delta);
            if (eased - allowed > GlideFrom)
                ListSeeThrough(target, direction, eased);
            else
                eased = allowed;
        }
        else
            eased = allowed;
        _distance = ClearOfBodies(target, direction, close, eased);
        Transform.Position = target + direction * _distance;
    }

    /// <summary>List the scenery the line from <paramref name="from"/> passes through, out to <paramref name="distance"/>, nearest first.</summary>
    private void ListSeeThrough(Vector3 from, Vector3 direction, float distance)
    {
        while (_seeThrough.Count < MostSeeThrough)
        {
            Sweep(_sceneryNotListed, from, direction, distance, out bool hit, out IDynamicTreeProxy? proxy, out _);
            if (!hit || proxy is null || Solid(proxy) is not { } entry)
                return;
            _seeThrough.Add(entry.Object);
        }
    }

    /// <summary>
    /// Where on the line, at most <paramref name="distance"/> out, the camera's sphere touches no loose body (nor slender
    /// scenery) near it: one within <see cref="BodyReach"/> inside that place pulls the camera in to just short of it,
    /// and so does one that straddles the start of that stretch. Those nearer the followed point are looked through.
    /// </summary>
    private float ClearOfBodies(Vector3 from, Vector3 direction, float close, float distance)
    {
        if (!(distance > close))
            return distance;
        float start = MathF.Max(close, distance - MathF.Max(BodyReach, 0f));
        float free = Sweep(_nearCamera, from + direction * start, direction, distance - start, out bool hit, out IDynamicTreeProxy? touched, out _);
        if (!hit || free > 0f || start <= close)
            return start + free;
        // In front of that one, looking through any nearer the followed point, as everywhere else.
        _straddling = touched;
        float before = Sweep(_straddlingOnly, from + direction * close, direction, start - close, out _, out _, out _);
        _straddling = null;
        return close + before;
    }

    /// <summary>How far the camera's sphere goes from <paramref name="from"/> before it touches what the filter lets through, less a skin.</summary>
    private float Sweep(DynamicTree.SweepCastFilterPre filter, Vector3 from, Vector3 direction, float distance, out bool hit, out IDynamicTreeProxy? touched,
        out Vector3 normal)
    {
        DynamicTree tree = Scenes.Current.Physics.Tree;
        JVector origin = from;
        JVector way = direction;
        float radius = MathF.Max(Radius, 0.01f);
        hit = tree.SweepCastSphere(radius, in origin, in way, distance, filter, null, out touched, out _, out _, out JVector touchedNormal, out float lambda);
        normal = touchedNormal;
        return hit ? MathF.Max(lambda - 0.02f, 0f) : distance;
    }

    /// <summary>The collider entry of a solid shape that is not part of the followed object; null for anything else.</summary>
    private ColliderEntry? Solid(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape and IColliderPart part && !part.Owner.Owner.IsTrigger && !OfPivot(part.Owner.Object) ? part.Owner : null;

    /// <summary>Whether a shape's bounds are no wider than <see cref="SlenderWidth"/> along x and along z.</summary>
    private bool Slender(IDynamicTreeProxy proxy)
    {
        JBoundingBox box = proxy.WorldBoundingBox;
        return box.Max.X - box.Min.X <= SlenderWidth && box.Max.Z - box.Min.Z <= SlenderWidth;
    }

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

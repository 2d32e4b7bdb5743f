using System.Globalization;
using System.Numerics;
using System.Text;
using Whirlwind.Game.effects;

namespace Whirlwind.Game.photo;

/// <summary>The camera at the shutter's moment: where the eye is, where it looks, and how wide it sees.</summary>
/// <param name="Eye">World position of the eye.</param>
/// <param name="Forward">The direction the camera looks (need not be unit length).</param>
/// <param name="Up">The camera's up hint (need not be unit length nor at right angles to <paramref name="Forward"/>).</param>
/// <param name="FieldOfView">Vertical field of view, degrees, more than 0 and less than 180.</param>
/// <param name="Aspect">The frame's width over its height.</param>
public readonly record struct PhotoView(Vector3 Eye, Vector3 Forward, Vector3 Up, float FieldOfView, float Aspect);

/// <summary>The funnel as a column on the ground: its foot, its radius at the ground and at the top, and its height (m).</summary>
public readonly record struct FunnelShape(Vector3 Foot, float GroundRadius, float TopRadius, float Height)
{
    /// <summary>The shape a funnel's look has now, scaled as its object is; null for none, or one not in play.</summary>
    public static FunnelShape? Of(Vortex? funnel)
    {
        if (funnel is not { IsAlive: true } f || !f.IsInPlay)
            return null;
        Vector3 scale = f.Transform.WorldScale;
        float across = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        return new FunnelShape(f.Transform.Position, f.GroundRadius * across, f.TopRadius * across, f.Height * MathF.Abs(scale.Y));
    }
}

/// <summary>A loose body: its name in the scene ("Car", "Bus"), mass (kg), centre, size (bounding radius, m) and speed (m/s).</summary>
public readonly record struct PhotoThing(string Name, float Mass, Vector3 Position, float Radius, float Speed);

/// <summary>A building part that broke free at <paramref name="Time"/> (game seconds), at its place then.</summary>
public readonly record struct PhotoBreak(string Name, Vector3 Position, float Time);

/// <summary>A thing aloft in the frame as a photo keeps it: its name and height (m).</summary>
public readonly record struct AloftInFrame(string Name, float Mass, float Height);

/// <summary>What one photo showed and what it scored. <see cref="Line"/> is the breakdown shown with it.</summary>
public sealed record PhotoResult
{
    public required int Score { get; init; }

    /// <summary>One line: what was in the frame, then the score ("funnel, bus at 41 m, lightning, 28 m from the funnel: 1,460").</summary>
    public required string Line { get; init; }

    /// <summary>The storm's tier (0 to 5) at the shutter's moment.</summary>
    public required int Tier { get; init; }

    public required bool Funnel { get; init; }

    /// <summary>The share of the frame the funnel covers, 0 to 1.</summary>
    public required float FunnelFill { get; init; }

    /// <summary>Metres from the eye to the funnel's side at the ground (0 inside it).</summary>
    public required float FunnelDistance { get; init; }

    public required bool Lightning { get; init; }

    /// <summary>Building parts seen breaking free.</summary>
    public required int Breaking { get; init; }

    /// <summary>Every thing aloft in the frame.</summary>
    public required IReadOnlyList<AloftInFrame> Aloft { get; init; }
}

/// <summary>
/// Scores a photo from the scene at the shutter's moment, by frustum and distance tests (nothing is read from pixels):
/// the funnel in frame and the share of the frame it fills (more at a higher tier), the things aloft in view (how many,
/// the heaviest and its height, the highest), a lightning flash at that instant, building parts breaking in view, and
/// how close the eye stands to the funnel. Pure: no scene, no clock; the same input gives the same score.
/// </summary>
public static class PhotoScoring
{
    /// <summary>A body counts as aloft above this height (m) while it moves faster than <see cref="AloftSpeed"/> (one resting on a roof does not).</summary>
    public const float AloftHeight = 3f;

    public const float AloftSpeed = 1.5f;

    /// <summary>Things farther than this (m) are too small in the frame to count.</summary>
    public const float ThingReach = 160f;

    /// <summary>The funnel counts in frame from this share of the frame.</summary>
    public const float FunnelMinFill = 0.01f;

    /// <summary>A break counts this long (s) after the part broke free.</summary>
    public const float BreakSeconds = 1.5f;

    /// <summary>The funnel's share of the frame that earns the whole framing score.</summary>
    private const float FullFill = 0.25f;

    /// <summary>Cells of the grid over the frame that measures the funnel's share.</summary>
    private const int GridX = 48, GridY = 27;

    private const int FunnelSlices = 16;

    /// <summary>The share of the frame <paramref name="view"/> sees that the funnel covers (0 when none of it shows), as a photo measures it.</summary>
    public static float FunnelShare(in PhotoView view, in FunnelShape funnel) => new Frame(view).Covered(funnel);

    /// <summary>Score one photo.</summary>
    /// <param name="view">The camera.</param>
    /// <param name="funnel">The funnel, or null when there is none to see (the storm is over).</param>
    /// <param name="tier">The storm's tier, 0 to 5.</param>
    /// <param name="things">The loose bodies of the scene.</param>
    /// <param name="lightning">A lightning flash shows at this instant.</param>
    /// <param name="breaks">Recent breaks of building parts.</param>
    /// <param name="now">Game seconds at the shutter's moment (for the breaks).</param>
    public static PhotoResult Score(in PhotoView view, FunnelShape? funnel, int tier, IReadOnlyList<PhotoThing> things,
        bool lightning, IReadOnlyList<PhotoBreak> breaks, float now)
    {
        var frame = new Frame(view);
        tier = Math.Clamp(tier, 0, 5);

        float fill = funnel is { } f ? frame.Covered(f) : 0f;
        bool funnelIn = fill >= FunnelMinFill;
        float distance = funnel is { } g ? MathF.Max(0f, Horizontal(view.Eye - g.Foot).Length() - g.GroundRadius) : float.PositiveInfinity;

        var aloft = new List<AloftInFrame>();
        int heaviest = -1, highest = -1;
        for (int i = 0; i < things.Count; i++)
        {
            PhotoThing t = things[i];
            if (!(t.Position.Y > AloftHeight && t.Speed > AloftSpeed) || !frame.Sees(t.Position, t.Radius, ThingReach))
                continue;
            aloft.Add(new AloftInFrame(t.Name, t.Mass, t.Position.Y));
            if (heaviest < 0 || t.Mass > aloft[heaviest].Mass)
                heaviest = aloft.Count - 1;
            if (highest < 0 || t.Position.Y > aloft[highest].Height)
                highest = aloft.Count - 1;
        }

        var seenBreaks = new List<string>();
        for (int i = 0; i < breaks.Count; i++)
        {
            PhotoBreak b = breaks[i];
            float age = now - b.Time;
            if (age >= 0f && age <= BreakSeconds && frame.Sees(b.Position, 1f, ThingReach))
                seenBreaks.Add(b.Name);
        }

        float points = 0f;
        var line = new StringBuilder();
        if (funnelIn)
        {
            points += (100f + 400f * MathF.Min(fill / FullFill, 1f)) * (1f + 0.25f * tier);
            Add(line, fill >= FullFill ? "funnel filling the frame" : "funnel");
        }
        if (aloft.Count >= 2)
            Add(line, Invariant($"{aloft.Count} aloft"));
        points += 5f * Math.Min(aloft.Count, 40);
        if (heaviest >= 0)
        {
            AloftInFrame h = aloft[heaviest];
            points += 60f * MathF.Log2(1f + h.Mass / 100f) * (0.5f + MathF.Min(h.Height, 60f) / 60f);
            Add(line, Invariant($"{Words(h.Name)} at {h.Height:0} m"));
        }
        if (highest >= 0)
        {
            AloftInFrame h = aloft[highest];
            points += 3f * MathF.Min(h.Height, 120f);
            if (highest != heaviest)
                Add(line, Invariant($"{Words(h.Name)} up at {h.Height:0} m"));
        }
        if (lightning)
        {
            points += 300f;
            Add(line, "lightning");
        }
        if (seenBreaks.Count > 0)
        {
            points += 200f + 100f * (Math.Min(seenBreaks.Count, 3) - 1);
            Add(line, seenBreaks.Count == 1 ? Words(seenBreaks[0]) + " breaking" : Invariant($"{seenBreaks.Count} parts breaking"));
        }
        if (funnelIn)
        {
            float close = Math.Clamp(1f - distance / 120f, 0f, 1f);
            points += 300f * close * close;
            Add(line, Invariant($"{distance:0} m from the funnel"));
        }

        int score = (int)(MathF.Round(points / 10f) * 10f);
        if (line.Length == 0)
            line.Append("nothing of the storm");
        line.Append(": ").Append(score.ToString("N0", CultureInfo.InvariantCulture));
        return new PhotoResult
        {
            Score = score,
            Line = line.ToString(),
            Tier = tier,
            Funnel = funnelIn,
            FunnelFill = fill,
            FunnelDistance = distance,
            Lightning = lightning,
            Breaking = seenBreaks.Count,
            Aloft = aloft,
        };
    }

    /// <summary>A scene name as words: "FacadePanel" is "facade panel".</summary>
    public static string Words(string name)
    {
        var words = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (char.IsUpper(c) && i > 0 && !char.IsUpper(name[i - 1]))
                words.Append(' ');
            words.Append(c == '_' ? ' ' : char.ToLowerInvariant(c));
        }
        return words.Length > 0 ? words.ToString() : "object";
    }

    private static void Add(StringBuilder line, string part) => (line.Length > 0 ? line.Append(", ") : line).Append(part);

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private static Vector3 Horizontal(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The view's frame: camera axes and the half extents of the frame at unit depth.</summary>
    private readonly struct Frame
    {
        private const float Near = 0.1f;

        private readonly Vector3 _eye, _forward, _up, _right;
        private readonly float _halfHeight, _halfWidth;

        public Frame(in PhotoView view)
        {
            _eye = view.Eye;
            _forward = Vector3.Normalize(view.Forward);
            Vector3 right = Vector3.Cross(_forward, view.Up);
            if (right.LengthSquared() < 1e-8f)
                right = Vector3.Cross(_forward, MathF.Abs(_forward.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            _right = Vector3.Normalize(right);
            _up = Vector3.Cross(_right, _forward);
            _halfHeight = MathF.Tan(Math.Clamp(view.FieldOfView, 1f, 179f) * MathF.PI / 360f);
            _halfWidth = _halfHeight * (view.Aspect > 0f && float.IsFinite(view.Aspect) ? view.Aspect : 16f / 9f);
        }

        /// <summary>A point in the frame as (-1..1, -1..1) at its depth; false behind the eye.</summary>
        private bool Project(Vector3 p, out Vector2 at, out float depth)
        {
            Vector3 d = p - _eye;
            depth = Vector3.Dot(d, _forward);
            at = default;
            if (depth <= Near)
                return false;
            at = new Vector2(Vector3.Dot(d, _right) / (depth * _halfWidth), Vector3.Dot(d, _up) / (depth * _halfHeight));
            return true;
        }

        /// <summary>A ball of <paramref name="radius"/> at <paramref name="p"/> within <paramref name="reach"/> metres, in the frame at least in part.</summary>
        public bool Sees(Vector3 p, float radius, float reach)
        {
            if (Vector3.Distance(p, _eye) > reach || !Project(p, out Vector2 at, out float depth))
                return false;
            float rx = radius / (depth * _halfWidth), ry = radius / (depth * _halfHeight);
            return MathF.Abs(at.X) <= 1f + rx && MathF.Abs(at.Y) <= 1f + ry;
        }

        /// <summary>
        /// The share of the frame the funnel covers: the column is cut into slices, each drawn in the frame as the box
        /// between its projected top and bottom, as wide as its radius at its nearer end, and a grid over the frame counts the
        /// cells inside any slice. An eye inside the column sees nothing but funnel.
        /// </summary>
        public float Covered(in FunnelShape funnel)
        {
            if (funnel.Height <= 0f)
                return 0f;
            Vector2 eyeOff = new(_eye.X - funnel.Foot.X, _eye.Z - funnel.Foot.Z);
            float eyeH = _eye.Y - funnel.Foot.Y;
            if (eyeH >= 0f && eyeH <= funnel.Height && eyeOff.Length() < Radius(funnel, eyeH))
                return 1f;
            Span<bool> cells = stackalloc bool[GridX * GridY];
            cells.Clear();
            float step = funnel.Height / FunnelSlices;
            for (int s = 0; s < FunnelSlices; s++)
            {
                float h0 = s * step, h1 = h0 + step;
                if (!Project(funnel.Foot + new Vector3(0f, h0, 0f), out Vector2 bottom, out float d0)
                    || !Project(funnel.Foot + new Vector3(0f, h1, 0f), out Vector2 top, out float d1))
                    continue;
                float depth = MathF.Min(d0, d1);
                float r = Radius(funnel, (h0 + h1) * 0.5f);
                float halfWide = r / (depth * _halfWidth);
                // Seen from above or below, the slice's round cross-section adds to its height in the frame.
                float halfDeep = r * MathF.Abs(_forward.Y) / (depth * _halfHeight);
                float middle = (bottom.X + top.X) * 0.5f;
                Mark(cells, middle - halfWide, middle + halfWide, MathF.Min(bottom.Y, top.Y) - halfDeep, MathF.Max(bottom.Y, top.Y) + halfDeep);
            }
            int covered = 0;
            foreach (bool cell in cells)
                covered += cell ? 1 : 0;
            return (float)covered / cells.Length;
        }

        private static float Radius(in FunnelShape funnel, float height) =>
            funnel.GroundRadius + (funnel.TopRadius - funnel.GroundRadius) * Math.Clamp(height / funnel.Height, 0f, 1f);

        private static void Mark(Span<bool> cells, float x0, float x1, float y0, float y1)
        {
            (x0, x1, y0, y1) = (Math.Clamp(x0, -2f, 2f), Math.Clamp(x1, -2f, 2f), Math.Clamp(y0, -2f, 2f), Math.Clamp(y1, -2f, 2f));
            int i0 = Math.Max(0, (int)MathF.Ceiling((x0 + 1f) * 0.5f * GridX - 0.5f));
            int i1 = Math.Min(GridX - 1, (int)MathF.Floor((x1 + 1f) * 0.5f * GridX - 0.5f));
            int j0 = Math.Max(0, (int)MathF.Ceiling((y0 + 1f) * 0.5f * GridY - 0.5f));
            int j1 = Math.Min(GridY - 1, (int)MathF.Floor((y1 + 1f) * 0.5f * GridY - 0.5f));
            for (int j = j0; j <= j1; j++)
            {
                for (int i = i0; i <= i1; i++)
                    cells[j * GridX + i] = true;
            }
        }
    }
}

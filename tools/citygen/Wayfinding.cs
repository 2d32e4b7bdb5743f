using static Whirlwind.CityGen.C;

namespace Whirlwind.CityGen;

/// <summary>
/// What helps a player find the way: the lookout the day starts on, the street lamps round it, and signposts along the
/// streets to the lake. The orbit camera looks down on the player at 45 degrees, so the top of its view is only 10
/// degrees below the horizon and it sees the storm only from high up: the player starts on a deck 8 m above the open
/// square, facing the plaza, with the foot of the funnel in the upper part of the first frame. A ramp at the back
/// leads down to the square (the front edge is a drop the player may jump).
/// </summary>
internal static class Wayfinding
{
    /// <summary>The deck's top, its front edge (toward the storm) and its back edge, world units.</summary>
    public const float DeckHeight = 8f;
    private const float DeckFront = 36f;
    private const float DeckBack = 46f;
    private const float DeckHalfWidth = 6f;

    /// <summary>Where the player starts: on the deck, a little back from its front edge.</summary>
    public static readonly Vec Start = new(0, DeckHeight + 1.05f, 40);

    /// <summary>Where the ramp down from the deck meets the ground, short of the street behind the square.</summary>
    private const float RampFoot = 60f;

    public static void Build(Scene s)
    {
        Lookout(s);
        Lamps(s);
        Signposts(s);
    }

    /// <summary>
    /// The map in the top-right corner, with the storm and the lake on it, and the pointer to the storm while it is out
    /// of the picture (after the player and the camera exist).
    /// </summary>
    public static void Minimap(Scene s)
    {
        s.Add("minimap", Vec.Zero, name: "Minimap", components: Of("Minimap",
            ("player", Ref("player")), ("view", Ref("camera")), ("storm", Ref("funnel")), ("lake", Ref("lake")),
            ("viewfinder", Ref("viewfinder", "Viewfinder"))));
        s.Add("storm_pointer", Vec.Zero, name: "StormPointer", components: Of("StormPointer",
            ("view", Ref("camera", "Camera")), ("player", Ref("player")), ("funnel", Ref("funnel", "Vortex")),
            ("day", Ref("storm_day", "StormDay")), ("viewfinder", Ref("viewfinder", "Viewfinder")), ("meter", Ref("storm_day", "StormMeter"))));
    }

    private static void Lookout(Scene s)
    {
        float depth = DeckBack - DeckFront;
        s.Add("lookout", new Vec(0, DeckHeight / 2, (DeckFront + DeckBack) / 2), scale: new Vec(2 * DeckHalfWidth, DeckHeight, depth), name: "Lookout",
            components: [Mesh("Box", "#C9C2B4", "sidewalk", 2, 2), Physics.Box()]);
        // The ramp: a slab from the deck's back edge down to the square, 5 m wide, about 30 degrees.
        float run = RampFoot - DeckBack;
        float length = MathF.Sqrt(run * run + DeckHeight * DeckHeight);
        float slope = MathF.Atan2(DeckHeight, run) * 180f / MathF.PI;
        s.Add("lookout_ramp", new Vec(0, DeckHeight / 2 - 0.2f, (DeckBack + RampFoot) / 2), new Vec(slope, 0, 0), new Vec(5, 0.4f, length), name: "Ramp",
            components: [Mesh("Box", "#B5AE9F", "sidewalk", 1, 4), Physics.Box()]);
    }

    /// <summary>
    /// Lamps on the deck's front corners, round the square and at the ramp's foot; their heads glow at night. Like the
    /// signposts they stand more than 36 m from the storm's axis and off the streets, clear of every loose body's place.
    /// </summary>
    private static void Lamps(Scene s)
    {
        Vec[] places =
        [
            new(-DeckHalfWidth + 0.4f, DeckHeight, DeckFront + 0.4f), new(DeckHalfWidth - 0.4f, DeckHeight, DeckFront + 0.4f),
            new(-10, 0, 37), new(10, 0, 37),
            new(-3.5f, 0, RampFoot), new(3.5f, 0, RampFoot), new(-15.5f, 0, 56), new(15.5f, 0, 56),
        ];
        for (int k = 0; k < places.Length; k++)
        {
            Vec p = places[k];
            s.Add($"lamp{k}", p + new Vec(0, 2.2f, 0), scale: new Vec(0.16f, 4.4f, 0.16f), name: "LampPost",
                components: [Mesh("Cylinder", "#3A3D42"), Physics.Cylinder()]);
            s.Add($"lamp{k}_head", p + new Vec(0, 4.5f, 0), scale: new Vec(0.5f, 0.32f, 0.5f), name: "LampHead",
                components: Mesh("Sphere", "#F4E6C8", emissionColor: "#FFD890"));
        }
    }

    /// <summary>
    /// Signposts on the corners of the way to the lake (its block's corner at (71, -71)): east along the street in
    /// front of the square, or the one behind it, then south. Each post carries a board for each way it is read from;
    /// a board reads right from the side it faces, so its arrow is drawn for that reader (right, left or ahead).
    /// </summary>
    private static void Signposts(Scene s)
    {
        var east = new Vec(1, 0, 0);
        var south = new Vec(0, 0, -1);
        (Vec At, Vec Way, Vec[] ReadFrom)[] posts =
        [
            (new(8, 0, 37), east, [new(0, 0, 1), new(0, 0, -1)]),       // below the deck's front corner
            (new(59.5f, 0, 28.5f), south, [new(-1, 0, 0), new(0, 0, 1)]),
            (new(59.5f, 0, -16.5f), south, [new(0, 0, 1)]),
            (new(59.5f, 0, -59.5f), east, [new(0, 0, 1), new(-1, 0, 0)]), // the lake lies beyond this corner
            (new(6, 0, 59.5f), east, [new(0, 0, -1), new(0, 0, 1)]),     // beside the ramp's foot
            (new(59.5f, 0, 59.5f), south, [new(-1, 0, 0), new(0, 0, 1)]),
        ];
        for (int k = 0; k < posts.Length; k++)
        {
            var (at, way, readFrom) = posts[k];
            s.Add($"lake_sign{k}_post", at + new Vec(0, 1.3f, 0), scale: new Vec(0.12f, 2.6f, 0.12f), name: "SignPost",
                components: [Mesh("Cylinder", "#8C8C8C"), Physics.Cylinder()]);
            for (int b = 0; b < readFrom.Length; b++)
            {
                Vec f = readFrom[b];
                s.Add($"lake_sign{k}_{b}", at + new Vec(f.X * 0.08f, 2.7f, f.Z * 0.08f), new Vec(0, Yaw(f), 0), new Vec(1.6f, 0.8f, 1),
                    name: "LakeSign", components: Mesh("Quad", "#FFFFFF", "sign_lake_" + Arrow(f, way)));
            }
        }
    }

    /// <summary>The turn about the vertical that makes a quad's front (its +z) face <paramref name="f"/>, degrees.</summary>
    private static float Yaw(Vec f) => MathF.Round(MathF.Atan2(f.X, f.Z) * 180f / MathF.PI);

    /// <summary>
    /// The arrow a reader in front of a board facing <paramref name="f"/> needs for <paramref name="way"/>. The reader
    /// looks along -f and has -f turned a quarter to the right on their right: (-f.z, f.x).
    /// </summary>
    private static string Arrow(Vec f, Vec way)
    {
        float right = way.X * -f.Z + way.Z * f.X;
        float ahead = -(way.X * f.X + way.Z * f.Z);
        return right > 0.5f ? "right" : right < -0.5f ? "left" : ahead > 0.5f ? "ahead" : throw new InvalidOperationException("a board read from where the way lies behind");
    }
}

using System.Text.Json.Nodes;
using static Whirlwind.CityGen.C;

namespace Whirlwind.CityGen;

/// <summary>
/// The city: a 7 × 7 grid of blocks around a plaza where the tornado stands at the world origin.
/// Streets between the blocks, buildings with lit windows, two parks, a lake with a water zone,
/// a few hundred loose bodies (cars, crates, barrels, benches, trees), billboards, the player and the storm.
/// </summary>
internal static class City
{
    private const int Half = 3;             // blocks from the centre to the edge
    private const float Pitch = 44f;        // block + street
    private const float BlockSize = 34f;
    private const float StreetWidth = Pitch - BlockSize;
    private static readonly (int, int) Lake = (2, -2);
    private static readonly (int, int)[] Parks = [(-2, 1), (1, 2), (-1, -2)];
    private static readonly (int, int) Square = (0, 1);  // open ground between the player's start and the storm
    private const float WallHeight = 240f;

    public static void Build(Scene s, bool night, int seed)
    {
        var random = new Random(seed);
        // The storm day's additions draw from their own sequence, so the rest of the city keeps its layout.
        var parts = new Random(seed + 1);
        Sky(s, night);
        StormDayData.Day(s);
        Ground(s);
        for (int i = -Half; i <= Half; i++)
        {
            for (int j = -Half; j <= Half; j++)
            {
                float cx = i * Pitch, cz = j * Pitch;
                if ((i, j) == (0, 0))
                    Plaza(s);
                else if ((i, j) == Lake)
                    LakeBlock(s, cx, cz, random);
                else if ((i, j) == Square)
                    OpenSquare(s, cx, cz, random);
                else if (Parks.Contains((i, j)))
                    Park(s, $"park{i}_{j}", cx, cz, random);
                else
                    Buildings(s, $"b{i}_{j}", cx, cz, random, StormDayData.Breakable(i, j) ? parts : null);
            }
        }
        Whirl(s);
        StormLooks(s, night);
        Vehicles(s, parts);
        LooseBodies(s, random);
        Billboards(s);
        Wayfinding.Build(s);
        Player(s);
        Storm(s);
        Ads(s);
        Gui(s);
        Wayfinding.Minimap(s);
        PlayerExtras(s, night);
        StormDayData.Summary(s);
    }

    private static void Sky(Scene s, bool night)
    {
        string sky = night ? "#0B1020" : "#7D93A8";
        s.Add("lighting", new Vec(0, 0, 0), name: "Lighting", components: Of("SceneControl", ("Daytime", !night)));
        s.Add("sun", new Vec(0, 80, 0), new Vec(night ? 35 : 50, 160, 0), name: "Sun", components:
            Of("Light", ("Color", night ? "#6A7BA0" : "#FFF1DC"), ("Intensity", night ? 0.65f : 1.0f),
               ("Ambient", night ? "#46516F" : "#5F6878")));
        s.Add("camera", Wayfinding.Start + new Vec(0, 10, 10), name: "Camera", components:
        [
            Of("Camera", ("FieldOfView", 70f), ("Background", sky), ("Fog", sky), ("FogStart", night ? 40f : 90f), ("FogEnd", night ? 220f : 320f), ("Far", night ? 230f : 330f)),
            // Before the orbit, so the wind's carry is in the drag the orbit reads this frame.
            Of("WindAim", ("wind", Ref("player", "StormOnPlayer")), ("orbit", Ref("camera", "MyCameraRotation"))),
            Of("MyCameraRotation", ("player", Ref("player"))),
            Of("CameraCollision", ("pivot", Ref("player"))),
            Of("ViewComfort", ("view", Ref("camera", "Camera")), ("collision", Ref("camera", "CameraCollision"))),
        ]);
    }

    private static void Ground(Scene s)
    {
        float extent = (2 * Half + 1) * Pitch + 40;
        s.Add("ground", new Vec(0, -0.5f, 0), scale: new Vec(extent, 1, extent), name: "Ground",
            components: Mesh("Box", "#9A9A96", "sidewalk", extent / 6, extent / 6));
        // The ground's collider is deep, so fast debris cannot tunnel through it, and it reaches under the walls round
        // the city and beyond them. The walls stand twice as high as the storm throws anything: nothing and no one
        // leaves the city, and a body that ever got over a wall would still land on ground.
        s.Add("ground_solid", new Vec(0, -10, 0), scale: new Vec(extent + 120, 20, extent + 120), name: "GroundSolid", components: Physics.Box());
        for (int side = 0; side < 4; side++)
        {
            float along = side < 2 ? 0 : (side == 2 ? -1 : 1) * (extent / 2 + 5);
            float across = side >= 2 ? 0 : (side == 0 ? -1 : 1) * (extent / 2 + 5);
            var size = side < 2 ? new Vec(extent + 20, WallHeight, 10) : new Vec(10, WallHeight, extent + 20);
            s.Add($"wall{side}", new Vec(along, WallHeight / 2, across), scale: size, name: "CityEdge", components: Physics.Box());
        }
        // Streets along x and z between the blocks; slightly above the ground so they win the depth test.
        for (int k = -Half; k < Half; k++)
        {
            float at = (k + 0.5f) * Pitch;
            // The road texture runs along its V axis, the plane's local z: lay each street along its length.
            s.Add($"street_x{k}", new Vec(0, 0.01f, at), new Vec(0, 90, 0), new Vec(StreetWidth, 1, extent), name: "Street",
                components: Mesh("Plane", "#FFFFFF", "road", 1, extent / StreetWidth));
            s.Add($"street_z{k}", new Vec(at, 0.02f, 0), scale: new Vec(StreetWidth, 1, extent), name: "Street",
                components: Mesh("Plane", "#FFFFFF", "road", 1, extent / StreetWidth));
        }
    }

    private static void Plaza(Scene s)
    {
        s.Add("plaza", new Vec(0, 0.015f, 0), scale: new Vec(BlockSize + StreetWidth, 1, BlockSize + StreetWidth), name: "Plaza",
            components: Mesh("Plane", "#B9B2A2", "sidewalk", 8, 8));
    }

    private static void Buildings(Scene s, string id, float cx, float cz, Random random, Random? parts)
    {
        // Two to four buildings per block, side by side along x, with a sidewalk margin. The slits between them are
        // narrower than the room the camera keeps round itself, so it never slips into one; wide enough that the
        // neighbours' roofs, which stand out over their walls, never meet.
        int count = random.Next(2, 5);
        float margin = 2.5f;
        float usable = BlockSize - 2 * margin;
        float width = usable / count;
        for (int n = 0; n < count; n++)
        {
            float w = width - 0.6f;
            float d = usable - random.Next(0, 8);
            float h = 10 + random.Next(0, 9) * 6f;
            if (MathF.Abs(cx) + MathF.Abs(cz) <= Pitch * 1.01f)
                h = MathF.Min(h, 24); // lower next to the plaza, so the camera sees the storm
            float x = cx - usable / 2 + width * (n + 0.5f);
            string facade = "facade_" + "abc"[random.Next(3)];
            string tint = new[] { "#FFFFFF", "#F2E8DA", "#DDE6EE", "#E9DCCF" }[random.Next(4)];
            s.Add($"{id}_{n}", new Vec(x, h / 2, cz), scale: new Vec(w, h, d), name: "Building", components:
            [
                Mesh("Box", tint, facade, MathF.Max(1, MathF.Round(w / 16)), MathF.Round(h / 16 * 4) / 4, facade + "_emit", "#FFD27A"),
                Physics.Box(),
            ]);
            s.Add($"{id}_{n}_roof", new Vec(x, h + 0.15f, cz), scale: new Vec(w + 0.4f, 0.3f, d + 0.4f), name: "Roof",
                components: Mesh("Box", "#8A8A8A", "roof", w / 8, d / 8));
            if (parts is not null)
                StormDayData.Parts(s, $"{id}_{n}", x, cz, w, h, d, parts);
        }
    }

    private static void Park(Scene s, string id, float cx, float cz, Random random)
    {
        s.Add(id, new Vec(cx, 0.03f, cz), scale: new Vec(BlockSize, 1, BlockSize), name: "Park",
            components: Mesh("Plane", "#FFFFFF", "grass", 6, 6));
        for (int n = 0; n < 14; n++)
            Tree(s, $"{id}_tree{n}", new Vec(cx + Spread(random, 14), 0, cz + Spread(random, 14)), random);
        for (int n = 0; n < 6; n++)
            Bench(s, $"{id}_bench{n}", new Vec(cx + Spread(random, 12), 0, cz + Spread(random, 12)), random);
    }

    private static void OpenSquare(Scene s, float cx, float cz, Random random)
    {
        s.Add("square", new Vec(cx, 0.015f, cz), scale: new Vec(BlockSize, 1, BlockSize), name: "Square",
            components: Mesh("Plane", "#C8C0AE", "sidewalk", 6, 6));
        for (int n = 0; n < 5; n++)
            Bench(s, $"square_bench{n}", n == 2 ? new Vec(cx + 12, 0, cz - 4) : new Vec(cx - 12 + n * 6, 0, cz + 12), random); // the middle one clear of the lookout's ramp
    }

    private static void LakeBlock(Scene s, float cx, float cz, Random random)
    {
        s.Add("lake_shore", new Vec(cx, 0.03f, cz), scale: new Vec(BlockSize, 1, BlockSize), name: "Shore",
            components: Mesh("Plane", "#FFFFFF", "grass", 6, 6));
        s.Add("lake", new Vec(cx, 0.06f, cz), scale: new Vec(BlockSize - 6, 1, BlockSize - 6), name: "Lake",
            components: [Mesh("Plane", "#CFE3F0", "water", 3, 3), Of("BillboardMove", ("scrollSpeed", 0.02f))]);
        // The water zone: a trigger over the lake that lifts light things and lets the player float with space.
        s.Add("water_zone", new Vec(cx, 1.5f, cz), name: "WaterZone", components:
        [
            Physics.Box(BlockSize - 6, 3, BlockSize - 6, trigger: true),
            Of("WaterSafing", ("power", 420f)),
        ]);
        for (int n = 0; n < 10; n++)
        {
            var p = new Vec(cx + Spread(random, 12), 0.5f, cz + Spread(random, 12));
            if (n % 2 == 0) Crate(s, $"lake_crate{n}", p, random);
            else Barrel(s, $"lake_barrel{n}", p, random);
        }
    }

    /// <summary>
    /// The storm's physics, all about the world's vertical axis through the plaza (the axis every orbit turns about).
    /// Each field pulls toward one point, and every point lies outside its own reach, so the pull inside is bounded and
    /// smooth: nothing is ever pulled through a point and flung off. Together, bottom to top: the inflow draws loose
    /// objects along the streets to the plaza and tosses them up near the axis; the updraft lifts them up the core;
    /// the whirl bands carry the column round, wider with height, and turn back what is thrown outward (a body that
    /// moves outward while it is carried round curves back in); the sling, a point that the spinning funnel carries
    /// round, drags what rises out of the core sideways and flings it out, to fall back beside the column. The lowest
    /// band also pulls up and in: over the roofs round the plaza, what landed there slides off toward the storm.
    /// </summary>
    private static void Whirl(Scene s)
    {
        // Reaches that take in what lies on the ground start below it: a body wholly inside a reach is known to be in
        // it without the exact shape test, and that test for every body on the plaza each step costs more than the
        // rest of the field's work.
        const float BelowGround = -3f;
        const float StandingTop = 9f;

        // Street level: the mass-difference law with a 1 kg own body (so about the same for every body): 1/r toward a
        // point above the plaza, 3 m/s² at 100 m, enough to slide a car along a street, and steeply up near the axis.
        Field(s, "inflow", "Inflow", point: new Vec(0, 12, 0), radius: 100, bottom: BelowGround, top: 4,
            Of("TorGravity", ("ForceGN", 300f), ("BodyKf", 1.0f)), ownMass: 1);

        // The core: a pull toward a point 400 m up, nearly even over the core's height: 9 m/s² at the ground and 10.5
        // at the top, a little more than gravity once the lowest band's pull is added, so a body rises faster and faster.
        Field(s, "updraft", "Updraft", point: new Vec(0, 400, 0), radius: 12, bottom: BelowGround, top: 30,
            Of("TornadoGravity", ("ForceG", 1440f), ("BodyKoeff", 1.0f), ("OrbitSpeed", 0f)), ownMass: 1000);

        // The column's spin, 50 degrees a second, in bands that widen with height. A band turns what it holds by moving
        // it, not by pushing it, so the lowest starts above the tallest thing standing in the streets (a tree's crown,
        // under 8 m): a standing body moved round that way would be driven into the building beside it and shot out.
        // It reaches over the roofs round the plaza (they are at most 24 m high) and pulls toward a point high over
        // the plaza: 7 m/s² at 40 m.
        Field(s, "whirl_low", "WhirlBand", point: new Vec(0, 60, 0), radius: 70, bottom: StandingTop, top: 25,
            Of("TornadoGravity", ("ForceG", 112f), ("BodyKoeff", 1.0f), ("OrbitSpeed", 5f)), ownMass: 100);
        Field(s, "whirl_middle", "WhirlBand", point: new Vec(0, 25, 0), radius: 75, bottom: 25, top: 60,
            Of("TornadoGravity", ("ForceG", 0f), ("BodyKoeff", 1.0f), ("OrbitSpeed", 5f)));
        Field(s, "whirl_high", "WhirlBand", point: new Vec(0, 60, 0), radius: 100, bottom: 60, top: 110,
            Of("TornadoGravity", ("ForceG", 0f), ("BodyKoeff", 1.0f), ("OrbitSpeed", 5f)));

        // The sling: a child of the spinning funnel (its looks set how fast), so its point circles 40 m out at the
        // height of the core's top, 8 m/s² there; its reach stays on the axis.
        Field(s, "sling", "Sling", point: new Vec(40, 35, 0), radius: 20, bottom: 25, top: 40,
            Of("TornadoGravity", ("ForceG", 128f), ("BodyKoeff", 1.0f), ("OrbitSpeed", 0f)), ownMass: 100, parent: "funnel");
    }

    /// <summary>
    /// An attraction field: its point (the object's position, and the own body's) and its reach, an upright cylinder on
    /// the world's axis from <paramref name="bottom"/> to <paramref name="top"/> wherever the point is. Without an own
    /// body the field has no own mass: a <c>TornadoGravity</c> then only carries its members round.
    /// </summary>
    private static void Field(Scene s, string id, string name, Vec point, float radius, float bottom, float top, JsonObject law,
        float? ownMass = null, string? parent = null)
    {
        var reach = Physics.Cylinder(radius, top - bottom, trigger: true, center: new Vec(-point.X, (bottom + top) / 2 - point.Y, -point.Z));
        s.Add(id, point, name: name, parent: parent, components: ownMass is { } mass
            ? [Physics.Body(mass, kinematic: true, gravity: false), reach, law]
            : [reach, law]);
    }

    /// <summary>
    /// What the storm looks like: the spinning funnel and its cloud, and the debris carried round it. Drawing
    /// only: nothing here pulls, collides or is counted by the storm's physics.
    /// </summary>
    private static void StormLooks(Scene s, bool night)
    {
        // The funnel spins with its object; the cloud deck it opens into and the dust at its foot are part of its look.
        s.Add("funnel", new Vec(0, 0, 0), name: "Funnel", components:
        [
            Of("RotateTor", ("TorRotationSpeed", 120f)),
            Of("Vortex", ("Height", 50f), ("GroundRadius", 2.6f), ("TopRadius", 22f), ("Churn", 0.15f),
               ("Color", night ? "#9AA2B8" : "#5C5E63"), ("DeckColor", night ? "#5A5472" : "#43474E"), ("DeckRadius", 175f),
               ("DustColor", night ? "#6A665E" : "#8C7F6E"), ("DebrisColor", night ? "#2A2622" : "#4A4038")),
        ]);
        s.Add("sky", Vec.Zero, name: "StormSky", components: Of("Sky", ("Zenith", night ? "#04060C" : "#3B434D"),
            ("Cloudiness", night ? 0.5f : 0.7f), ("SkylineBuildings", 150)));

        s.Add("debris_ring", new Vec(0, 4, 0), name: "DebrisRing", components: Of("RotateTor1", ("TorRotationSpeed", -70f)));
        for (int k = 0; k < 28; k++)
        {
            float a = k * MathF.Tau / 28;
            float r = 6 + (k % 3) * 1.4f;
            s.Add($"debris_{k}", new Vec(MathF.Cos(a) * r, (k % 5) * 1.1f, MathF.Sin(a) * r), new Vec(k * 23, k * 41, k * 17),
                new Vec(0.5f + (k % 4) * 0.2f, 0.3f, 0.4f + (k % 3) * 0.2f), name: "Debris", parent: "debris_ring",
                components: Mesh("Box", k % 2 == 0 ? "#6B5B4B" : "#7A7468"));
        }
        // A weather vane carried round by the ring that always points north.
        s.Add("vane", new Vec(9, 2, 0), scale: new Vec(0.3f, 0.3f, 2.4f), name: "Vane", parent: "debris_ring", components:
        [
            Mesh("Box", "#C23B22"),
            Of("LockRotation"),
        ]);
    }

    private static readonly List<(Vec At, bool AlongX)> VehicleAt = [];

    /// <summary>Buses and lorries, held until EF3.</summary>
    private static void Vehicles(Scene s, Random random)
    {
        VehicleAt.Clear();
        int n = 0;
        foreach (var (at, alongX, bus) in StormDayData.VehicleSpots(random, Pitch, Half))
        {
            StormDayData.Vehicle(s, $"vehicle{n++}", at, alongX, bus, random);
            VehicleAt.Add((at, alongX));
        }
    }

    /// <summary>A loose body's place moved clear of the buses and lorries (they stand still until EF3).</summary>
    private static Vec ClearOfVehicles(Vec p)
    {
        // Moved along the vehicle's street, never across it into a block.
        foreach (var (v, alongX) in VehicleAt)
        {
            float dx = p.X - v.X, dz = p.Z - v.Z;
            if (dx * dx + dz * dz < 36f)
                return ClearOfVehicles(alongX ? p with { X = p.X + (dx >= 0 ? 7 : -7) } : p with { Z = p.Z + (dz >= 0 ? 7 : -7) });
        }
        return p;
    }

    private static void LooseBodies(Scene s, Random random)
    {
        // Half of them on and around the plaza, inside the tornado's reach; the rest spread over the streets.
        for (int n = 0; n < 170; n++)
        {
            float a = (float)(random.NextDouble() * MathF.Tau);
            float r = 12 + (float)random.NextDouble() * 22;
            var p = new Vec(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            Loose(s, $"near{n}", p, n, random);
        }
        for (int n = 0; n < 170; n++)
        {
            // On a street line, anywhere along it.
            int line = random.Next(-Half, Half);
            float along = Spread(random, Half * Pitch);
            float across = (line + 0.5f) * Pitch + Spread(random, 3);
            var p = random.Next(2) == 0 ? new Vec(along, 0, across) : new Vec(across, 0, along);
            if (MathF.Sqrt(p.X * p.X + p.Z * p.Z) < 40)
                p = p with { X = p.X + MathF.Sign(p.X + 0.1f) * 45 };
            Loose(s, $"far{n}", p, n, random);
        }
    }

    private static void Loose(Scene s, string id, Vec p, int n, Random random)
    {
        p = ClearOfVehicles(p);
        switch (n % 10)
        {
            case 0 or 1: Car(s, id, p, random); break;
            case 2 or 3 or 4: Crate(s, id, p, random); break;
            case 5 or 6: Barrel(s, id, p, random); break;
            case 7: Bench(s, id, p, random); break;
            default: Tree(s, id, p, random); break;
        }
    }

    private static void Car(Scene s, string id, Vec p, Random random)
    {
        string color = new[] { "#D64541", "#3A7CC2", "#F0C419", "#EDEDED", "#2F3640", "#3FA34D" }[random.Next(6)];
        s.Add(id, p with { Y = 0.8f }, new Vec(0, random.Next(0, 360), 0), new Vec(4.2f, 1.4f, 2f), name: "Car", tag: "Physical", components:
        [
            Mesh("Box", color, "car_body"),
            Physics.Body(700 + random.Next(0, 700)),
            Physics.Box(),
            StormDayData.Hold(StormDayData.CarTier),
        ]);
        s.Add(id + "_cabin", new Vec(-0.08f, 0.8f, 0), scale: new Vec(0.55f, 0.7f, 0.9f), name: "Cabin", parent: id,
            components: Mesh("Box", "#2B3440"));
    }

    private static void Crate(Scene s, string id, Vec p, Random random)
    {
        float size = 0.8f + (float)random.NextDouble() * 0.6f;
        s.Add(id, p with { Y = p.Y + size / 2 }, new Vec(0, random.Next(0, 90), 0), new Vec(size, size, size), name: "Crate", tag: "Physical", components:
        [
            Mesh("Box", "#FFFFFF", "crate"),
            Physics.Body(12 + size * 14),
            Physics.Box(),
        ]);
    }

    private static void Barrel(Scene s, string id, Vec p, Random random)
    {
        s.Add(id, p with { Y = p.Y + 0.6f }, scale: new Vec(0.8f, 1.2f, 0.8f), name: "Barrel", tag: "Physical", components:
        [
            Mesh("Cylinder", new[] { "#FFFFFF", "#C9D8E8", "#E8C9C9" }[random.Next(3)], "barrel"),
            Physics.Body(35),
            Physics.Cylinder(),
        ]);
    }

    private static void Bench(Scene s, string id, Vec p, Random random)
    {
        s.Add(id, p with { Y = 0.3f }, new Vec(0, random.Next(0, 180), 0), new Vec(2f, 0.5f, 0.7f), name: "Bench", tag: "Physical", components:
        [
            Mesh("Box", "#FFFFFF", "bench"),
            Physics.Body(28),
            Physics.Box(),
        ]);
    }

    private static void Tree(Scene s, string id, Vec p, Random random)
    {
        // Trunk and crown are two colliders of one body.
        float h = 3 + (float)random.NextDouble() * 2;
        s.Add(id, p with { Y = h / 2 }, name: "Tree", tag: "Physical", components:
        [
            Physics.Body(120),
            Physics.Cylinder(radius: 0.25f, height: h),
            StormDayData.Hold(StormDayData.TreeTier),
        ]);
        s.Add(id + "_trunk", Vec.Zero, scale: new Vec(0.5f, h, 0.5f), name: "Trunk", parent: id,
            components: Mesh("Cylinder", "#FFFFFF", "bark"));
        float crown = 2.2f + (float)random.NextDouble();
        s.Add(id + "_crown", new Vec(0, h / 2 + crown * 0.35f, 0), scale: new Vec(crown, crown, crown), name: "Crown", parent: id, components:
        [
            Mesh("Sphere", new[] { "#FFFFFF", "#D8F0C8", "#C8E0B0" }[random.Next(3)], "leaves"),
            Physics.Sphere(),
        ]);
    }

    private static void Billboards(Scene s)
    {
        // A scrolling ad and a stepping poster on tall frames facing the player's start, and a sign that faces the camera.
        Frame(s, "billboard", new Vec(-11, 0, 34), 8, 4);
        s.Add("billboard_face", new Vec(-11, 9, 34.3f), scale: new Vec(8, 4, 1), name: "BillboardFace", components:
        [
            Mesh("Quad", "#FFFFFF", "billboard", 2, 1),
            Of("BillboardMove", ("scrollSpeed", 0.08f)),
        ]);
        Frame(s, "poster", new Vec(11, 0, 34), 4, 4);
        s.Add("poster_face", new Vec(11, 9, 34.3f), scale: new Vec(4, 4, 1), name: "PosterFace", components:
        [
            Mesh("Quad", "#FFFFFF", "billboard_steps", 1, 1 / 3f),
            Of("SetTextureOffset"),
        ]);
        s.Add("storm_sign", new Vec(6, 2.6f, 50), scale: new Vec(2.4f, 1.2f, 1), name: "StormSign", components:
        [
            Mesh("Quad", "#FFFFFF", "sign"),
            Of("LookAtCam"),
        ]);
        s.Add("sign_post", new Vec(6, 1, 50), scale: new Vec(0.12f, 2, 0.12f), name: "SignPost", components:
        [
            Mesh("Cylinder", "#8C8C8C"),
            Physics.Cylinder(),
        ]);
    }

    private static void Frame(Scene s, string id, Vec at, float w, float h)
    {
        s.Add(id + "_post", at + new Vec(0, 3.5f, 0), scale: new Vec(0.4f, 7, 0.4f), name: "Post", components:
        [
            Mesh("Box", "#555555"),
            Physics.Box(),
        ]);
        // Solid, so debris strikes it and the camera does not stand behind it with the player out of sight.
        s.Add(id + "_back", at + new Vec(0, 9, 0), scale: new Vec(w + 0.4f, h + 0.4f, 0.3f), name: "Back", components:
        [
            Mesh("Box", "#333333"),
            Physics.Box(),
        ]);
    }

    private static void Player(Scene s)
    {
        // On the lookout, facing the storm on the plaza.
        s.Add("player", Wayfinding.Start, new Vec(0, 180, 0), name: "Player", tag: "Player", components:
        [
            Physics.Mover(height: 2f, radius: 0.45f, centerY: 0),
            Of("MyPlayerController", ("_controller", Ref("player", "CharacterMover"))),
            Of("WalkTowardView", ("view", Ref("camera")), ("controller", Ref("player", "MyPlayerController"))),
            // Inside the walls (the ground's half extent, less the character's room).
            StormDayData.OnPlayer((2 * Half + 1) * Pitch / 2 + 18),
        ]);
        s.Add("player_body", Vec.Zero, scale: new Vec(0.9f, 1f, 0.9f), name: "PlayerBody", parent: "player",
            components: Mesh("Capsule", "#E4572E"));
        // A bright cap with a long peak: the camera does not turn with the player, so the cap is what shows the facing.
        s.Add("player_cap", new Vec(0, 0.84f, 0.3f), scale: new Vec(0.56f, 0.1f, 0.8f), name: "PlayerCap", parent: "player",
            components: Mesh("Box", "#FFD23F"));
    }

    private static void Storm(Scene s)
    {
        s.Add("storm", new Vec(0, 60, 0), name: "Storm", components:
        [
            Of("Lightning", ("lightning", Ref("bolt")),
               ("Thunder", new JsonArray(Asset("sounds/thunder_1"), Asset("sounds/thunder_2"), Asset("sounds/thunder_3")))),
            Of("FlashComfort", ("storm", Ref("storm", "Lightning")), ("glow", Ref("flash_glow", "Visual"))),
        ]);
        // The storm's thunder is heard from where each bolt strikes; the storm object has no sound of its own.
        s.Add("thunder", Vec.Zero, name: "Thunder", components:
        [
            Of("ThunderSound", ("storm", Ref("storm", "Lightning")), ("crack", Asset("sounds/thunder_crack"))),
            Of("SoundEmitter", ("Volume", 2.5f), ("Positioned", true), ("NearDistance", 300f), ("Rolloff", 0.6f), ("MaxVoices", 4), ("Ducking", 9f)),
        ]);
        s.Add("bolt", new Vec(70, 0, -110), name: "Bolt", active: false);
        float y = 95;
        float x = 0;
        for (int k = 0; k < 7; k++)
        {
            float len = 13;
            float lean = (k % 2 == 0 ? 1 : -1) * (10 + k * 3);
            s.Add($"bolt_{k}", new Vec(x, y - len / 2, 0), new Vec(0, 0, lean), new Vec(0.9f, len, 0.9f), name: "BoltPart", parent: "bolt",
                components: Mesh("Box", "#F4F7FF", emissionColor: "#E8EEFF"));
            x += MathF.Sin(lean * MathF.PI / 180) * -len;
            y -= len * 0.95f;
        }
        s.Add("flash_glow", new Vec(0, 60, 0), scale: new Vec(60, 60, 2), name: "FlashGlow", parent: "bolt",
            components: Mesh("Quad", "#DDE4F5", emissionColor: "#B8C4E8"));
    }

    private static void Ads(Scene s)
    {
        s.Add("ad_manager", Vec.Zero, name: "AdManager", components: Of("MyAdManager"));
        s.Add("ad_requests", Vec.Zero, name: "AdRequests", components: Of("MyAdRequests"));
    }

    /// <summary>The screen-scaled GUI: a hint in the corner, the float button in the lake and the pause menu behind Escape.</summary>
    private static void Gui(Scene s)
    {
        s.Add("screen", Vec.Zero, name: "ScreenCtrl", components: [Of("ScreenCtrl"), Of("TouchJoystick")]);
        foreach (string style in new[] { "ConsentPanelStyle", "ConsentTitleStyle", "ButtonStyle", "ButtonQuietStyle" })
            s.Add("style_" + style, Vec.Zero, name: style, components: Of("SingleGUIStyle"));
        s.Add("hint", Vec.Zero, name: "Hint", components: Of("HintLine",
            ("text", "{WalkForward}{WalkLeft}{WalkBack}{WalkRight}: walk   drag or {LookLeft}/{LookRight}, {TiltUp}/{TiltDown}: look   wheel: zoom   {Float}: float in water   {Pause}: pause"),
            ("summary", Ref("day_summary", "DaySummary"))));
        s.Add("captions", Vec.Zero, name: "Captions", components: Of("SoundCaptions",
            ("thunder", Ref("thunder", "SoundEmitter")), ("day", Ref("storm_day", "StormDay"))));
        // For touch and pointer players, who have no Space key: a button that floats while the player is in the lake.
        s.Add("float_button", Vec.Zero, name: "FloatButton", components: Of("TouchKey",
            ("label", "Float"), ("zone", Ref("water_zone", "ColliderBox")), ("follow", Ref("player"))));
        s.Add("interface_sounds", Vec.Zero, name: "InterfaceSounds", components:
        [
            Of("InterfaceSounds", ("click", Asset("sounds/click"))),
            Of("SoundEmitter", ("Bus", "Interface"), ("Volume", 0.7f)),
        ]);
        s.Add("pause", Vec.Zero, name: "PauseMenu", components: Of("PauseMenu",
            ("panelStyle", Ref("style_ConsentPanelStyle")), ("titleStyle", Ref("style_ConsentTitleStyle")),
            ("buttonStyle", Ref("style_ButtonStyle")), ("quietStyle", Ref("style_ButtonQuietStyle"))));
    }

    /// <summary>
    /// What the player's settings and records add: the storm record (its summary beside the pause menu), the storm
    /// chaser's camera and goals (their box in the corner), the settings screen behind the pause menu's Settings entry,
    /// the wind that swells near the funnel, and rain at night.
    /// </summary>
    private static void PlayerExtras(Scene s, bool night)
    {
        s.Add("style_ConsentTextStyle", Vec.Zero, name: "ConsentTextStyle", components: Of("SingleGUIStyle"));
        s.Add("records", Vec.Zero, name: "StormRecords", components: Of("StormRecords",
            ("pauseMenu", Ref("pause", "PauseMenu")),
            ("textStyle", Ref("style_ConsentTextStyle")), ("panelStyle", Ref("style_ConsentPanelStyle"))));
        s.Add("goals", Vec.Zero, name: "GoalBoard", components: Of("GoalBoard",
            ("records", Ref("records", "StormRecords")), ("camera", Ref("viewfinder", "Viewfinder")), ("day", Ref("storm_day", "StormDay"))));
        s.Add("viewfinder", Vec.Zero, name: "Viewfinder", components: Of("Viewfinder",
            ("player", Ref("player")), ("walker", Ref("player", "MyPlayerController")), ("view", Ref("camera", "Camera")),
            ("funnel", Ref("funnel", "Vortex")), ("storm", Ref("storm", "Lightning")), ("day", Ref("storm_day", "StormDay")),
            ("goals", Ref("goals", "GoalBoard")),
            ("buttonStyle", Ref("style_ButtonQuietStyle"))));
        s.Add("settings", Vec.Zero, name: "SettingsScreen", active: false, components: Of("SettingsScreen",
            ("pauseMenu", Ref("pause", "PauseMenu")), ("panelStyle", Ref("style_ConsentPanelStyle")), ("titleStyle", Ref("style_ConsentTitleStyle")),
            ("textStyle", Ref("style_ConsentTextStyle")), ("buttonStyle", Ref("style_ButtonStyle")), ("quietStyle", Ref("style_ButtonQuietStyle"))));
        // Heavy things coming down near the player, the nearest three at a time.
        s.Add("landings", Vec.Zero, name: "Landings", components:
        [
            Of("LandingSounds", ("thud", Asset("sounds/landing_thud"))),
            Of("SoundEmitter", ("Positioned", true), ("NearDistance", 10f), ("MaxVoices", 3)),
        ]);
        s.Add("wind", Vec.Zero, name: "Wind", components:
        [
            Of("NoiseSound"),
            Of("WindAmbience", ("funnel", Ref("funnel")), ("listener", Ref("player")), ("day", Ref("storm_day", "StormDay"))),
        ]);
        // Rain: a wide hiss and drops, made as it plays.
        if (night)
            s.Add("rain", Vec.Zero, name: "Rain", components:
            [
                Of("NoiseSound", ("Volume", 0.09f), ("Centre", 2600f), ("Resonance", 0f),
                    ("Brightness", 6500f), ("Body", 0.35f), ("Drift", 0.3f), ("Drops", 700f), ("DropLevel", 0.6f), ("Width", 0.9f)),
                // Seen as well as heard: streaks round the player, slanted by the wind and more in a gust.
                Of("RainLook"),
            ]);
    }

    private static float Spread(Random random, float half) => (float)(random.NextDouble() * 2 - 1) * half;
}

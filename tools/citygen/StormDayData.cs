using System.Text.Json.Nodes;
using static Whirlwind.CityGen.C;

namespace Whirlwind.CityGen;

/// <summary>
/// The storm day's scene data: the day itself, the hold that keeps each heavy thing in place until its tier (trees
/// and cars from EF2, buses and lorries from EF3, building parts from EF4 and the wind where they stand), the buses
/// and lorries, and the breakable parts of the buildings round the plaza and along the streets into it, each with the
/// damage it leaves behind.
/// </summary>
internal static class StormDayData
{
    public const int TreeTier = 2, CarTier = 2, BusTier = 3, PartTier = 4;

    /// <summary>The day: it drives the storm's growth, so it comes before the fields in the file.</summary>
    public static void Day(Scene s) =>
        s.Add("storm_day", Vec.Zero, name: "StormDay", components:
        [
            Of("StormDay", ("funnel", Ref("funnel"))),
            Of("RoofSweep", ("day", Ref("storm_day", "StormDay"))),
            // Heard from where a part breaks; the three nearest at a time.
            Of("SoundEmitter", ("Volume", 0.8f), ("Positioned", true), ("NearDistance", 15f), ("MaxVoices", 3)),
            Of("StormMeter", ("day", Ref("storm_day", "StormDay")), ("textStyle", Ref("style_ConsentTextStyle")),
               ("titleStyle", Ref("style_ConsentTitleStyle")), ("panelStyle", Ref("style_ConsentPanelStyle"))),
        ]);

    /// <summary>The day's end, drawn over everything else on the screen, so it comes last in the file.</summary>
    public static void Summary(Scene s) =>
        s.Add("day_summary", Vec.Zero, name: "DaySummary", components:
            Of("DaySummary", ("day", Ref("storm_day", "StormDay")), ("camera", Ref("viewfinder", "Viewfinder")), ("walker", Ref("player", "MyPlayerController")),
               ("panelStyle", Ref("style_ConsentPanelStyle")),
               ("titleStyle", Ref("style_ConsentTitleStyle")), ("textStyle", Ref("style_ConsentTextStyle")),
               ("buttonStyle", Ref("style_ButtonStyle")), ("quietStyle", Ref("style_ButtonQuietStyle"))));

    /// <summary>The storm on the player: wind, knock-downs, the core; it keeps the character inside the city's walls.</summary>
    public static JsonObject OnPlayer(float cityHalfSize) =>
        Of("StormOnPlayer", ("day", Ref("storm_day", "StormDay")), ("mover", Ref("player", "CharacterMover")),
           ("controller", Ref("player", "MyPlayerController")), ("figure", Ref("player_body")), ("cityHalfSize", Vec.Round(cityHalfSize)));

    /// <summary>A hold on a heavy loose thing.</summary>
    public static JsonObject Hold(int tier, string kind = "Heavy", float wind = 0f, string? scar = null, int side = 0)
    {
        var hold = Of("StormHold", ("tier", tier), ("kind", kind));
        if (wind > 0f) hold["wind"] = Vec.Round(wind);
        if (scar is not null) hold["scar"] = Ref(scar);
        // A part comes off its wall outward and a little up, so it falls clear of the parts still held below it.
        if (side != 0) hold["fling"] = new Vec(0, 1f, side * 3f).Json();
        return hold;
    }

    /// <summary>Places the buses and lorries take: on the streets by the plaza and further out, along the street.</summary>
    public static List<(Vec At, bool AlongX, bool Bus)> VehicleSpots(Random random, float pitch, int half)
    {
        var spots = new List<(Vec, bool, bool)>();
        for (int n = 0; n < 18; n++)
        {
            int line = n < 6 ? (n % 2 == 0 ? -1 : 0) : random.Next(-half, half);
            float across = (line + 0.5f) * pitch + (random.Next(2) == 0 ? -2.5f : 2.5f);
            float along = n < 6 ? -30 + n * 12 : (random.Next(2) == 0 ? -1 : 1) * (40 + (float)random.NextDouble() * 80);
            bool alongX = n % 3 != 1;
            spots.Add((alongX ? new Vec(along, 0, across) : new Vec(across, 0, along), alongX, n % 2 == 0));
        }
        return spots;
    }

    public static void Vehicle(Scene s, string id, Vec at, bool alongX, bool bus, Random random)
    {
        // A bus: long and tall; a lorry: a box body behind a cab.
        var size = bus ? new Vec(10f, 3f, 2.6f) : new Vec(8f, 3.2f, 2.5f);
        string color = bus ? new[] { "#D9A21B", "#C0392B", "#2E86C1" }[random.Next(3)] : new[] { "#ECECEC", "#7F8C8D", "#27AE60" }[random.Next(3)];
        s.Add(id, at with { Y = size.Y / 2 + 0.05f }, new Vec(0, alongX ? 0 : 90, 0), size, name: bus ? "Bus" : "Lorry", tag: "Physical", components:
        [
            Mesh("Box", color, bus ? "car_body" : null),
            Physics.Body(bus ? 5200 : 4200),
            Physics.Box(),
            Hold(BusTier),
        ]);
        if (bus)
        {
            s.Add(id + "_windows", new Vec(0, 0.18f, 0), scale: new Vec(0.96f, 0.3f, 1.02f), name: "BusWindows", parent: id,
                components: Mesh("Box", "#2B3440"));
        }
        else
        {
            s.Add(id + "_cab", new Vec(0.56f, -0.12f, 0), scale: new Vec(0.14f, 0.76f, 1.0f), name: "Cab", parent: id,
                components: Mesh("Box", "#34495E"));
        }
    }

    /// <summary>True for the blocks whose buildings come apart: those round the plaza and the next ones along the streets into it.</summary>
    public static bool Breakable(int i, int j) => Math.Abs(i) + Math.Abs(j) <= 2 && (i, j) != (0, 0);

    /// <summary>
    /// The breakable parts of one building (a box <paramref name="w"/> by <paramref name="h"/> by <paramref name="d"/>
    /// standing at <paramref name="x"/>, <paramref name="cz"/>): panels and windows on the face toward the plaza, a
    /// sign over the street, and the roof's front edge. Nothing stands out further than a hand's breadth and a
    /// cornice: the storm's bands carry what they hold round by moving it, and a deep ledge in their way would
    /// stop a carried body dead and throw it off. Each stands a hand's breadth off the wall, so it
    /// comes away cleanly, and leaves a hole (its scar) where it was: a broken rim round a dark room, and the storey's
    /// floor jutting out.
    /// </summary>
    public static void Parts(Scene s, string id, float x, float cz, float w, float h, float d, Random random)
    {
        // The face toward the plaza along z; the blocks level with the plaza show both faces.
        foreach (int side in cz == 0 ? new[] { -1, 1 } : new[] { -MathF.Sign(cz) })
        {
            float face = cz + side * d / 2;
            int columns = Math.Max(1, (int)(w / 4.5f));
            float cell = w / columns;
            int n = 0;
            for (float y = 4f; y < h - 2f && y <= 22f; y += 6f)
            {
                for (int c = 0; c < columns; c++)
                {
                    if (random.NextDouble() < 0.35)
                        continue;
                    float px = x - w / 2 + cell * (c + 0.5f);
                    double roll = random.NextDouble();
                    string pid = $"{id}_p{(side < 0 ? "s" : "n")}{n++}";
                    if (roll < 0.5)
                        Panel(s, pid, new Vec(px, y, face), side, cell - 0.8f, 2.6f, "Part", "#B8B0A4", 120, random);
                    else
                        Panel(s, pid, new Vec(px, y, face), side, cell - 1.4f, 1.8f, "Glass", "#7FA3BF", 40, random);
                }
            }
            if (random.NextDouble() < 0.6)
                Panel(s, $"{id}_sign{(side < 0 ? "s" : "n")}", new Vec(x, 3f, face), side, MathF.Min(w - 1, 4f), 1f, "Part",
                    new[] { "#C0392B", "#2980B9", "#F39C12", "#8E44AD" }[random.Next(4)], 60, random, away: 0.2f);
            if (h <= 30f)
                RoofEdge(s, $"{id}_edge{(side < 0 ? "s" : "n")}", x, h, face + side * 0.42f, side, w, random);
        }
    }

    /// <summary>A flat piece on the wall (a panel, a window, a sign) and the hole it leaves.</summary>
    private static void Panel(Scene s, string id, Vec at, int side, float width, float height, string kind, string color,
        float mass, Random random, float away = 0f)
    {
        const float Thick = 0.25f;
        string scar = id + "_hole";
        const float HoleDepth = 0.06f, LedgeOut = 0.5f;
        s.Add(scar, at with { Z = at.Z + side * HoleDepth / 2 }, scale: new Vec(width, height, HoleDepth), name: "Damage", active: false,
            components: Mesh("Box", "#FFFFFF", "damage"));
        // The storey's floor, broken off short of the wall's face, where the texture draws the slab across the hole; in the
        // hole's own units, so it grows with it.
        s.Add(scar + "_floor", new Vec(0, -0.22f, side * (LedgeOut / 2) / HoleDepth), scale: new Vec(0.94f, 0.1f, LedgeOut / HoleDepth),
            name: "Damage", parent: scar, components: Mesh("Box", "#77726A"));
        s.Add(id, at with { Z = at.Z + side * (Thick / 2 + 0.08f + away) }, scale: new Vec(width, height, Thick),
            name: kind == "Glass" ? "Window" : "Panel", tag: "Physical", components:
            [
                Mesh("Box", color, emissionColor: kind == "Glass" ? "#23303A" : null),
                Physics.Body(mass * (0.8f + 0.4f * (float)random.NextDouble())),
                Physics.Box(),
                Hold(PartTier, kind, Wind(random, kind), scar, side),
            ]);
    }

    /// <summary>
    /// The roof's front edge, in pieces: a cornice standing out over the street just below the roof, so a piece that
    /// breaks free falls into the street; what is left after they go is a bare roof.
    /// </summary>
    private static void RoofEdge(Scene s, string id, float x, float h, float z, int side, float w, Random random)
    {
        int pieces = Math.Max(1, (int)(w / 4f));
        float len = w / pieces;
        for (int k = 0; k < pieces; k++)
        {
            s.Add($"{id}{k}", new Vec(x - w / 2 + len * (k + 0.5f), h - 0.5f, z), scale: new Vec(len - 0.3f, 0.9f, 0.6f),
                name: "RoofEdge", tag: "Physical", components:
                [
                    Mesh("Box", "#6F6A63"),
                    Physics.Body(180),
                    Physics.Box(),
                    Hold(PartTier, "Part", Wind(random, "Part") * 0.9f, side: side),
                ]);
        }
    }

    /// <summary>The wind a part needs: windows go first, and each part a little sooner or later than its neighbours.</summary>
    private static float Wind(Random random, string kind) =>
        (kind == "Glass" ? 0.8f : 1.0f) * (0.9f + 1.1f * (float)random.NextDouble());
}

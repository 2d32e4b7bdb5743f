/*
 * Checks ObjFile.Parse on two levels. Directly, the tests feed it text and compare the reported
 * problem or the exact numbers in the mesh arrays. Through the window, they put each model in
 * place of the gem in a copy of the game, run that copy and read its log for warnings. There the
 * parser's own verdict on the same text decides what the log should hold.
 */
namespace Whirlwind.Desktop.Tests;

/// <summary>
/// OBJ models, read by the game's own reader: the shipped gem, and damaged files (of the kinds that crash Raylib's
/// reader), each refused with one warning naming the problem while the game plays on.
/// </summary>
public sealed class ObjModelTests : IClassFixture<VirtualDisplay>, IDisposable
{
    /// <summary>
    /// The faces use a different corner form each: v/vt/vn, v/vt, v//vn, v alone and negative
    /// numbers. A negative number counts back from the last vertex read, so with six vertices -5 -6
    /// -1 -4 means 2 1 6 3. Reordering the faces would shift the array offsets that the test
    /// checks.
    /// </summary>
    private const string Gem = """
        o gem
        v 0.35 0 0
        v 0 0 0.35
        v -0.35 0 0
        v 0 0 -0.35
        v 0 0.5 0
        v 0 -0.5 0
        vt 0 0
        vt 1 0
        vt 0.5 1
        vn 0 1 0
        f 2/1/1 1/2/1 5/3/1
        f 3/1 2/2 5/3
        f 4//1 3//1 5//1
        f 1 4 5
        f -5 -6 -1 -4
        """;

    private readonly VirtualDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("whirlwind-obj-").FullName;

    public ObjModelTests(VirtualDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Each row pairs a file with the start of its expected message. Numbers count from 1, so 0 is
    /// refused, as is -4 with three vertices read. The two long faces meet different limits: 3000
    /// repeats make a line of about 18000 characters, while 22 repeats stay short but give 66
    /// corners.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 0\n", "line 4: \"0\" does not name a vertex read before it" },
        { "f 1 2 3\n", "line 1: \"1\" does not name a vertex read before it" },
        { "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1/4 2/1 3/1\nvt 0 0\n", "line 4: \"1/4\" does not name a vertex read before it" },
        { "v 0 0 0\nv 1 0 0\nv 0 1 0\nf -4 1 2\n", "line 4: \"-4\" does not name a vertex read before it" },
        { "v 0 0 0\nv 1 0 0\n# " + new string('x', 2_000_000) + "\n", "line 3 is longer than 4096 characters" },
        { "v 0 0 0\nv 1 0 0\nv 0 1 0\nf " + string.Join(' ', Enumerable.Repeat("1 2 3", 3000)) + "\n", "line 4 is longer than 4096" },
        { "v 0 0 0\nv 1 0 0\nv 0 1 0\nf " + string.Join(' ', Enumerable.Repeat("1 2 3", 22)) + "\n", "line 4: a face has more than 64 corners" },
        { "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2\n", "line 4: a face needs at least three corners" },
        { "v 0 0 NaN\n", "line 1: \"v\" needs three finite numbers" },
        { "v 0 0\n", "line 1: \"v\" needs three finite numbers" },
        { "v 0 0 0\nv 1 0 0\nv 0 1 0\n", "there are no faces" },
        { "", "there are no faces" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_broken_file_gives_no_mesh_and_names_the_line(string file, string problem)
    {
        Assert.Null(ObjFile.Parse(file, out string? why));
        Assert.StartsWith(problem, why);
    }

    [Fact]
    public void Every_form_of_corner_is_read_into_triangles_with_image_top_texture_coordinates()
    {
        ObjMesh mesh = ObjFile.Parse(Gem, out string? problem)!;
        Assert.Null(problem);
        Assert.Equal(6 * 3, mesh.VertexCount); // four triangles and a quad made of two
        Assert.Equal([0f, 0f, 0.35f, 0.35f, 0f, 0f, 0f, 0.5f, 0f], mesh.Positions[..9]);
        // The second coordinate is flipped to 1 - v: the file's (0, 0) becomes (0, 1) and (0.5, 1)
        // becomes (0.5, 0).
        Assert.Equal([0f, 1f, 1f, 1f, 0.5f, 0f], mesh.TexCoords[..6]);
        Assert.Equal([0f, 1f, 0f, 1f, 0f, 1f], mesh.TexCoords[18..24]); // "f 1 4 5" has none: (0, 0) of the file
        // Nor normals: its own, from its winding.
        var flat = System.Numerics.Vector3.Normalize(new(0.175f, 0.1225f, -0.175f));
        // The fourth triangle's normals start at 3 triangles x 3 corners x 3 numbers = 27. The
        // expected direction is the cross product of the edges from vertex 1 to 4 and from 1 to 5.
        for (int i = 0; i < 3; i++)
            Assert.Equal(flat[i], mesh.Normals[27 + i], 5);
        Assert.Equal([0f, 1f, 0f], mesh.Normals[..3]);
    }

    public static TheoryData<string> Models => new()
    {
        "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 0\n",
        "f 1 2 3\nf 3 2 1\n",
        "v 0 0 0\nv 1 0 0\n# " + new string('x', 2_000_000) + "\nf 1 2 1\n",
        "v 0 0 0\nv 1 0 0\nv 0 1 0\nf " + string.Join(' ', Enumerable.Range(0, 9000).Select(i => (i % 3) + 1)) + "\n",
        "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n", // no texture coordinates: drawn
    };

    [WindowTheory]
    [MemberData(nameof(Models))]
    public void The_window_plays_on_past_a_model_that_crashed_the_old_reader_with_one_warning_when_it_is_broken(string model)
    {
        string game = GameProcess.CopyWithContent(Path.Combine(_dir, "app"), new Dictionary<string, string> { ["models/gem.obj"] = model });
        string log = Path.Combine(_dir, "log.txt");
        var run = GameProcess.RunWindow(["--scene", "WindowTest", "--frames", "5", "--prefs", Path.Combine(_dir, "prefs.json"), "--log", log], new Dictionary<string, string?>
        {
            ["DISPLAY"] = _display.Name,
            ["WAYLAND_DISPLAY"] = null,
            ["HOME"] = _dir,
        }, build: game);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}{run.Errors}");
        string[] warnings = [.. File.ReadAllLines(log).Where(l => l.StartsWith("warning: ", StringComparison.Ordinal))];
        bool drawable = ObjFile.Parse(model, out _) is not null;
        // Only the last row is drawable. For the others Assert.Single fails on no warning as well
        // as on several, so a broken model must be reported exactly once.
        if (drawable)
            Assert.Empty(warnings);
        else
            Assert.StartsWith("warning: Model 'models/gem' could not be loaded from ", Assert.Single(warnings));
    }
}

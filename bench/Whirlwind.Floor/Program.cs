using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

// The floor for the game's window: the least a Raylib-cs program pays to show a city's worth of objects. It draws
// BOXES lit boxes (a sun and ambient light, per vertex) in one instanced call on a plain background, unpaced, in a
// window of the game's size, and ends with a line in the game's own form, so a script reads both alike:
// "floor: N frames at WxH after 10 to warm up: mean M ms (F fps)".
// dotnet run -c Release --project bench/Whirlwind.Floor -- [BOXES] [SECONDS] [WxH]
// With 0 seconds it draws one frame and ends: the start-up of a bare Raylib-cs window, to set the game's against.
int boxes = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 428;
double seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 20;
string[] size = (args.Length > 2 ? args[2] : "1280x720").Split('x');
int width = int.Parse(size[0], CultureInfo.InvariantCulture), height = int.Parse(size[1], CultureInfo.InvariantCulture);
const int WarmUp = 10;

SetTraceLogLevel(TraceLogLevel.Warning);
InitWindow(width, height, "whirlwind-floor");
Shader shader = LoadShaderFromMemory(Floor.Vertex, Floor.Fragment);
unsafe
{
    shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(shader, "instanceTransform");
}
Material material = LoadMaterialDefault();
material.Shader = shader;
Mesh cube = GenMeshCube(1f, 1f, 1f);

// A square field of boxes of mixed sizes in front of the camera, as a street of buildings and crates would be.
var transforms = new Matrix4x4[boxes];
int side = (int)MathF.Ceiling(MathF.Sqrt(boxes));
var random = new Random(7);
for (int i = 0; i < boxes; i++)
{
    float x = (i % side - side / 2f) * 6f, z = (i / side) * 6f;
    float w = 1f + 3f * random.NextSingle(), h = 1f + 12f * random.NextSingle();
    transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(w, h, w) * Matrix4x4.CreateTranslation(x, h / 2f, z));
}
var camera = new Camera3D(new Vector3(0, 12, -20), new Vector3(0, 2, side * 3f), Vector3.UnitY, 60f, CameraProjection.Perspective);

long frames = 0, counted = 0;
double sumMs = 0;
var clock = Stopwatch.StartNew();
// At least one frame: with 0 seconds it is a bare window's start-up to its first frame.
while (!WindowShouldClose() && (frames == 0 || clock.Elapsed.TotalSeconds < seconds))
{
    if (frames++ > WarmUp)
    {
        counted++;
        sumMs += GetFrameTime() * 1000.0;
    }
    BeginDrawing();
    ClearBackground(new Color(150, 170, 190, 255));
    BeginMode3D(camera);
    DrawMeshInstanced(cube, material, transforms, boxes);
    EndMode3D();
    EndDrawing();
}
CloseWindow();
double mean = sumMs / Math.Max(1, counted);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"floor: {counted} frames at {width}x{height} after {WarmUp} to warm up: mean {mean:0.00} ms ({1000 / mean:0} fps), {boxes} boxes"));

internal static class Floor
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragLight;
        void main()
        {
            vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
            float sun = max(dot(n, normalize(vec3(-0.35, 0.8, -0.5))), 0.0);
            fragLight = vec3(0.6, 0.55, 0.5) * (0.35 + 0.65 * sun);
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragLight;
        out vec4 finalColor;
        void main() { finalColor = vec4(fragLight, 1.0); }
        """;
}

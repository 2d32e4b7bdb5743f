using System.Globalization;
using System.Numerics;
using Whirlwind.Platform;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.gui;

/// <summary>
/// Fits the GUI to the screen's density: picks a resolution level (scale factor and resource folder) from the dpi once,
/// keeps a GUI matrix whose origin is the screen centre, and turns base-unit layouts anchored to the centre or a corner
/// into rectangles in that matrix's coordinates. One per scene, found through <see cref="instance"/>.
/// </summary>
public sealed class ScreenCtrl : Component
{
    public float[] dpi = [0f, 210f];

    /// <summary>Carried as data; no operation reads it.</summary>
    public int[] screenWidth = [480, 960];

    public string[] resourcePath = ["100percent/", "200percent/"];
    public float[] scaleFactor = [1f, 2f];
    public int currentLevel;
    public bool centerMatrixOnScreen = true;
    public Matrix4x4 matrix = Matrix4x4.Identity;

    /// <summary>Degrees about the axis out of the screen, turning the GUI about <see cref="matrixCenter"/>.</summary>
    public float matrixAngle;

    private float prevMatrixAngle = -1f;

    /// <summary>The GUI origin in screen pixels (x, y); the matrix's translation.</summary>
    public Vector3 matrixCenter;

    private Vector3 prevMatrixCenter;
    public Vector3 matrixCenterOffset;
    private Vector3 prevMatrixCenterOffset;
    public Vector3 matrixScale = Vector3.One;
    private Vector3 prevMatrixScale;
    private Quaternion quat = Quaternion.Identity;
    private int savedScreenWidth;
    private int savedScreenHeight;
    public bool showDebugInfo;

    private static ScreenCtrl? s_Instance;

    /// <summary>The scene's controller, found on first use and kept until its object is destroyed; null (with a warning) when there is none.</summary>
    public static ScreenCtrl? instance
    {
        get
        {
            Host? host = Host.Current;
            ScreenCtrl? found = s_Instance;
            // A controller of another host (one that has stopped) is as gone as a destroyed one.
            if (found is null || !found.IsAlive || found.Object.Host != host)
                s_Instance = found = host?.Scenes.FindActive<ScreenCtrl>();
            if (found is null)
                host?.Log.Warning("Could not locate an ScreenCtrl object. You have to have exactly one ScreenCtrl in the scene.");
            return found;
        }
    }

    /// <summary>The chosen level's scale factor; 1 when the scene's arrays have no entry for the level.</summary>
    public float ScaleFactor => (uint)currentLevel < (uint)scaleFactor.Length ? scaleFactor[currentLevel] : 1f;

    /// <summary>The chosen level's resource folder prefix ("100percent/"); "" when the scene's arrays have no entry for the level.</summary>
    public string ResourcePath => (uint)currentLevel < (uint)resourcePath.Length ? resourcePath[currentLevel] : "";

    protected override void OnCreate()
    {
        float screenDpi = Screen.Dpi;
        Log.Line("ScreenCtrl: " + Screen.Width.ToString(CultureInfo.InvariantCulture) + "x" + Screen.Height.ToString(CultureInfo.InvariantCulture)
            + " @ " + screenDpi.ToString("G7", CultureInfo.InvariantCulture) + " dpi");
        if (screenDpi > 1f)
        {
            for (int i = 0; i < dpi.Length; i++)
            {
                if (screenDpi > dpi[i])
                    currentLevel = i;
            }
        }
        if ((uint)currentLevel >= (uint)scaleFactor.Length || (uint)currentLevel >= (uint)resourcePath.Length)
        {
            Log.Warning($"ScreenCtrl on '{Object.Name}': level {currentLevel} has no entry in scaleFactor ({scaleFactor.Length}) or resourcePath ({resourcePath.Length}); "
                + "using scale factor " + ScaleFactor.ToString(CultureInfo.InvariantCulture) + " and resource path \"" + ResourcePath + "\".");
        }
    }

    protected override void OnFrame()
    {
        CheckScreenDimensions();
        if (matrixAngle != prevMatrixAngle)
            quat = Angles.FromEuler(0f, 0f, matrixAngle);
        if (matrixAngle != prevMatrixAngle || Vectors.Differ(matrixCenter, prevMatrixCenter) || Vectors.Differ(matrixScale, prevMatrixScale))
        {
            matrix = Vectors.Trs(matrixCenter, quat, matrixScale);
            prevMatrixAngle = matrixAngle;
            prevMatrixCenter = matrixCenter;
            prevMatrixScale = matrixScale;
        }
    }

    private void CheckScreenDimensions()
    {
        int w = Screen.Width;
        int h = Screen.Height;
        if (w != savedScreenWidth || h != savedScreenHeight || Vectors.Differ(matrixCenterOffset, prevMatrixCenterOffset))
        {
            if (centerMatrixOnScreen)
            {
                matrixCenter.X = Rounded(w * 0.5f) + matrixCenterOffset.X;
                matrixCenter.Y = Rounded(h * 0.5f) + matrixCenterOffset.Y;
            }
            savedScreenWidth = w;
            savedScreenHeight = h;
            prevMatrixCenterOffset = matrixCenterOffset;
        }
    }

    protected override void OnGuiPass(GuiPass gui)
    {
        if (!showDebugInfo)
            return;
        gui.Matrix = matrix;
        gui.Label(ScaledRectBottomRight(5, 5, 200, 40), Screen.Width.ToString(CultureInfo.InvariantCulture) + "x" + Screen.Height.ToString(CultureInfo.InvariantCulture)
            + "px @ " + Screen.Dpi.ToString("0.00", CultureInfo.InvariantCulture) + " dpi");
    }

    // Halves go to the even neighbour: 540.5 gives 540, 541.5 gives 542.
    private static float Rounded(float v) => MathF.Round(v, MidpointRounding.ToEven);

    public Rect ScaledRect(float x, float y, float width, float height) => ScaledRect(new Rect(x, y, width, height));

    public Rect ScaledRect(Rect baseRect)
    {
        float sf = ScaleFactor;
        return new Rect(baseRect.X * sf, baseRect.Y * sf, baseRect.Width * sf, baseRect.Height * sf);
    }

    public Rect ScaledRectTopLeft(float xDistanceFromCorner, float yDistanceFromCorner, float width, float height) =>
        ScaledRectTopLeft(new Rect(xDistanceFromCorner, yDistanceFromCorner, width, height));

    public Rect ScaledRectTopLeft(Rect baseRect)
    {
        float sf = ScaleFactor;
        return new Rect(baseRect.X * sf - matrixCenter.X, baseRect.Y * sf - matrixCenter.Y, baseRect.Width * sf, baseRect.Height * sf);
    }

    public Rect ScaledRectTopRight(float xDistanceFromCorner, float yDistanceFromCorner, float width, float height) =>
        ScaledRectTopRight(new Rect(xDistanceFromCorner, yDistanceFromCorner, width, height));

    public Rect ScaledRectTopRight(Rect baseRect)
    {
        float sf = ScaleFactor;
        return new Rect((Screen.Width - matrixCenter.X) - (baseRect.X + baseRect.Width) * sf, baseRect.Y * sf - matrixCenter.Y,
            baseRect.Width * sf, baseRect.Height * sf);
    }

    public Rect ScaledRectBottomLeft(float xDistanceFromCorner, float yDistanceFromCorner, float width, float height) =>
        ScaledRectBottomLeft(new Rect(xDistanceFromCorner, yDistanceFromCorner, width, height));

    public Rect ScaledRectBottomLeft(Rect baseRect)
    {
        float sf = ScaleFactor;
        return new Rect(baseRect.X * sf - matrixCenter.X, (Screen.Height - matrixCenter.Y) - (baseRect.Y + baseRect.Height) * sf,
            baseRect.Width * sf, baseRect.Height * sf);
    }

    public Rect ScaledRectBottomRight(float xDistanceFromCorner, float yDistanceFromCorner, float width, float height) =>
        ScaledRectBottomRight(new Rect(xDistanceFromCorner, yDistanceFromCorner, width, height));

    public Rect ScaledRectBottomRight(Rect baseRect)
    {
        float sf = ScaleFactor;
        return new Rect((Screen.Width - matrixCenter.X) - (baseRect.X + baseRect.Width) * sf,
            (Screen.Height - matrixCenter.Y) - (baseRect.Y + baseRect.Height) * sf, baseRect.Width * sf, baseRect.Height * sf);
    }

    public Rect ScaledRectCenter(float xDistanceFromCorner, float yDistanceFromCorner, float width, float height) =>
        ScaledRectCenter(new Rect(xDistanceFromCorner, yDistanceFromCorner, width, height));

    public Rect ScaledRectCenter(Rect baseRect)
    {
        float sf = ScaleFactor;
        return new Rect(
            (Rounded(Screen.Width * 0.5f) - matrixCenter.X) + (baseRect.X - Rounded(baseRect.Width * 0.5f)) * sf,
            (Rounded(Screen.Height * 0.5f) - matrixCenter.Y) + (baseRect.Y - Rounded(baseRect.Height * 0.5f)) * sf,
            baseRect.Width * sf, baseRect.Height * sf);
    }

    /// <summary>The whole screen in GUI coordinates (under a matrix without rotation and with unit scale).</summary>
    public Rect FullScreenRect() => new(-matrixCenter.X, -matrixCenter.Y, Screen.Width, Screen.Height);

    public Vector2 ScaledVector2(float x, float y) => new(x * ScaleFactor, y * ScaleFactor);

    public Vector2 ScaledVector2(Vector2 baseVector2) => ScaledVector2(baseVector2.X, baseVector2.Y);

    /// <summary>A pointer position in screen pixels with the origin at the bottom left and y upward, in GUI coordinates.</summary>
    public Vector2 AlignInput(Vector2 input)
    {
        Matrix4x4.Invert(matrix, out Matrix4x4 inverse);
        Vector3 p = Vectors.TransformPoint(inverse, new Vector3(input.X, Screen.Height - input.Y, 0f));
        return new Vector2(p.X, p.Y);
    }
}

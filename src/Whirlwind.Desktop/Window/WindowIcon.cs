using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Whirlwind.Desktop;

/// <summary>The application icon on the open window (title bar, task bar, window switcher), from content/icons.</summary>
internal static class WindowIcon
{
    /// <summary>The sizes handed to the window system, which picks the one that fits each place.</summary>
    private static readonly int[] Sizes = [16, 32, 48, 64, 128];

    /// <summary>Set the icon; returns why it could not be set (a missing or unreadable image), or null.</summary>
    public static unsafe string? Set(string contentRoot)
    {
        var images = new Image[Sizes.Length];
        int loaded = 0;
        try
        {
            foreach (int size in Sizes)
            {
                string path = Path.Combine(contentRoot, "icons", $"whirlwind-{size}.png");
                if (!File.Exists(path))
                    return $"the window has no icon: {path} is missing";
                Image image = LoadImage(path);
                if (image.Data == null || image.Width != size || image.Height != size)
                {
                    UnloadImage(image);
                    return $"the window has no icon: {path} is not a {size} x {size} PNG";
                }
                // The window system takes 8-bit RGBA only.
                ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                images[loaded++] = image;
            }
            fixed (Image* first = images)
                SetWindowIcons(first, loaded);
            return null;
        }
        finally
        {
            for (int i = 0; i < loaded; i++)
                UnloadImage(images[i]);
        }
    }
}

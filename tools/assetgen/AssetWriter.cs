namespace Whirlwind.AssetGen;

/// <summary>Writes generated files under one content folder, each through a temporary file so a failed run leaves no half-written asset.</summary>
public sealed class AssetWriter(string contentRoot)
{
    public int Count { get; private set; }

    public void Png(string relativePath, Canvas image)
    {
        Write(relativePath, PngEncoder.Encode(image.Width, image.Height, image.ToRgb8()));
        Console.WriteLine($"{relativePath,-34} {image.Width} x {image.Height}");
    }

    public void Wav(string relativePath, double[] samples)
    {
        Write(relativePath, WavEncoder.Encode(samples));
        var peak = samples.Max(Math.Abs);
        var seconds = samples.Length / (double)WavEncoder.SampleRate;
        Console.WriteLine($"{relativePath,-34} {seconds:0.000} s, peak {20 * Math.Log10(peak):0.0} dBFS");
    }

    /// <summary>A file whose bytes are encoded already, with a word on what it holds for the listing.</summary>
    public void File(string relativePath, byte[] bytes, string description)
    {
        Write(relativePath, bytes);
        Console.WriteLine($"{relativePath,-34} {description}");
    }

    private void Write(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(contentRoot, relativePath);
        var temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            System.IO.File.WriteAllBytes(temporary, bytes);
            System.IO.File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (System.IO.File.Exists(temporary))
            {
                System.IO.File.Delete(temporary);
            }
            throw new IOException($"cannot write {path}: {e.Message}", e);
        }
        Count++;
    }
}

public static class RepositoryRoot
{
    /// <summary>Walks up from the built tool to the folder holding tools/assetgen, so the working directory does not matter.</summary>
    public static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "tools", "assetgen", "AssetGen.csproj")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("cannot find the repository root (no tools/assetgen/AssetGen.csproj above the tool); pass a content folder");
    }
}

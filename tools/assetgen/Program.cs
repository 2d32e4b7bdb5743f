using Whirlwind.AssetGen;

// Writes every generated texture, sound, house-ad image and the application icon. With no argument the output goes into the repository's
// content/ folder; an argument names another content folder (handy for checking that two runs give identical bytes).
try
{
    var contentRoot = args.Length switch
    {
        0 => Path.Combine(RepositoryRoot.Find(), "content"),
        1 => Path.GetFullPath(args[0]),
        _ => throw new ArgumentException("usage: dotnet run --project tools/assetgen [-- CONTENT_FOLDER]"),
    };
    var output = new AssetWriter(contentRoot);
    Facades.WriteAll(output);
    Surfaces.WriteAll(output);
    Props.WriteAll(output);
    Damage.WriteAll(output);
    Signs.WriteAll(output);
    Wayfinding.WriteAll(output);
    HouseAds.WriteAll(output);
    Sounds.WriteAll(output);
    Icons.WriteAll(output);
    Console.WriteLine($"{output.Count} files written under {contentRoot}");
    return 0;
}
catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or InvalidOperationException)
{
    Console.Error.WriteLine($"assetgen: {e.Message}");
    return 1;
}

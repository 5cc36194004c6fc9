using Stepwise.IconMaker;

// Paints the editor's block icons, the level-selection pictures and the failure panel's pictures into PNG files.
// Usage: IconMaker [output folder]; by default the game's Textures/Editor resource folder.
//        IconMaker --app-icon FOLDER: the game's desktop icon at every size, as FOLDER/NxN.png.
if (args.Length == 2 && args[0] == "--app-icon")
{
    foreach (var file in AppIcon.WriteAll(args[1]))
    {
        Console.WriteLine(file);
    }

    return 0;
}

var output = args.Length > 0 ? args[0] : DefaultOutput();
Directory.CreateDirectory(output);
foreach (var (name, width, height, paint) in Icons.All.Concat(FailIcons.All))
{
    var raster = new Raster(width, height);
    paint(raster);
    var path = Path.Combine(output, name + ".png");
    File.WriteAllBytes(path, PngWriter.Encode(width, height, raster.ToRgba()));
    Console.WriteLine(path);
}

return 0;

static string DefaultOutput()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Stepwise.slnx")))
        {
            return Path.Combine(dir.FullName, "assets", "Resources", "Textures", "Editor");
        }
    }

    throw new DirectoryNotFoundException("Run from inside the repository or name the output folder.");
}

using System.CommandLine;
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Raylib;
using Stepwise.TeachShots;

// Plays the shipped game in a real window and saves the pictures of the feedback that teaches:
// each failure reason, Fix my program before and after, a hint's ghost block, the third hint and
// the win panel's slot line. Run under a display (xvfb-run).
var output = new Option<DirectoryInfo?>("--out") { Description = "Folder for the pictures (default: docs/screenshots)" };
var root = new RootCommand("Saves the feedback screenshots from the real game in a window") { output };
root.SetAction(r =>
{
    if (RaylibHost.MissingDisplayReason() is { } reason)
    {
        Console.Error.WriteLine($"teach shots: {reason} (run it under xvfb-run)");
        return 1;
    }

    var folder = r.GetValue(output)?.FullName ?? Path.Combine(Path.GetDirectoryName(AppInfo.FindAssetsRoot())!, "docs", "screenshots");
    Directory.CreateDirectory(folder);
    return new ShotScript(folder).Run();
});
return root.Parse(args).Invoke();

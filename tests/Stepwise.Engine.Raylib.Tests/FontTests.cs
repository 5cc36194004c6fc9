/*
 * Follows the fonts from the shipped files to pixels on the screen: which characters each face
 * covers, which ones are gathered from content, and how FontLibrary bakes, measures and draws
 * them. The plain tests only read files, while the window tests open a raylib window before they
 * create the library, since its atlas is a texture on the graphics device. In those tests the
 * library is declared inside the try block, so it is disposed before the finally block closes the
 * window.
 */
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Logging;
using Rl = Raylib_cs.Raylib;

namespace Stepwise.Engine.Raylib.Tests;

public class FontTests
{
    private static string Fonts => Path.Combine(AppInfo.FindAssetsRoot(), "Fonts");

    [Theory]
    [InlineData("Quicksand-Bold.ttf", 'A', true)]
    [InlineData("Quicksand-Bold.ttf", 'é', true)]
    [InlineData("Quicksand-Bold.ttf", '通', false)]
    [InlineData("DroidSansFallback.ttf", '通', true)]
    [InlineData("DroidSansFallback.ttf", '长', true)]
    public void The_shipped_faces_cover_what_the_baker_takes_from_them(string file, char c, bool has)
    {
        var info = TrueTypeInfo.Read(File.ReadAllBytes(Path.Combine(Fonts, file)));
        Assert.True(info.IsValid);
        // The false case matters too: the Latin face has no 通, so Chinese text has to come from
        // the second face.
        Assert.Equal(has, info.Has(c));
        // Descent is signed and lies below the baseline, hence negative.
        Assert.True(info.Ascent > 0 && info.Descent < 0);
    }

    [Fact]
    public void Every_shipped_font_has_its_licence_text()
    {
        foreach (var ttf in Directory.GetFiles(Fonts, "*.ttf"))
        {
            // The family is the name up to the first hyphen, so weights share one licence:
            // "Quicksand-Bold.ttf" needs "Quicksand-LICENSE.txt". A name without a hyphen, such as
            // "DroidSansFallback.ttf", is used whole.
            var family = Path.GetFileNameWithoutExtension(ttf).Split('-')[0];
            Assert.True(File.Exists(Path.Combine(Fonts, family + "-LICENSE.txt")), $"{ttf} has no {family}-LICENSE.txt");
        }
    }

    [Fact]
    public void Characters_are_gathered_from_scene_and_text_files_but_not_from_pictures()
    {
        var dir = Directory.CreateTempSubdirectory("stepwise-fonts-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "Main.json"), "{\"text\": \"通关时长\"}");
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Sub"));
            File.WriteAllText(Path.Combine(dir.FullName, "Sub", "Notes.txt"), "第一关");
            // The content is plain readable text, so only the file's name can keep 图 out of the
            // result.
            File.WriteAllText(Path.Combine(dir.FullName, "Picture.png"), "图");
            var found = FontLibrary.GatherCodepoints(dir.FullName);
            foreach (var c in "通关时长第一")
            {
                Assert.Contains(c, found);
            }

            Assert.DoesNotContain('图', found);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [WindowFact]
    public void Chinese_and_latin_text_bake_into_one_font_and_draw()
    {
        var log = new EngineLog { Console = TextWriter.Null };
        var warnings = new List<string>();
        // Keeps messages of any type, so the empty check after the first bake demands a silent
        // log, not merely one without warnings.
        log.MessageReceived += (t, _, type) => warnings.Add(t);
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Windows.Open(640, 200, "font test");
        try
        {
            using var fonts = new FontLibrary(log, Path.Combine(Fonts, "Quicksand-Bold.ttf"), Path.Combine(Fonts, "DroidSansFallback.ttf"));
            // Require only asks for the characters; they become available at RebakeIfNeeded. The 秒
            // steps below repeat the same order on a library that is already baked.
            fonts.Require("通关时长 Play".AsSpan());
            fonts.RebakeIfNeeded();
            Assert.Empty(warnings);
            foreach (var c in "通关时长Play")
            {
                Assert.True(fonts.Has(c), $"'{c}' is not baked");
            }

            // A character first met later is baked at the next rebake.
            Assert.False(fonts.Has('秒'));
            fonts.Require("秒".AsSpan());
            fonts.RebakeIfNeeded();
            Assert.True(fonts.Has('秒'));

            var size = fonts.Measure("通关时长".AsSpan(), 40f);
            // Four full-width characters at size 40 come to about 160, and the range leaves room
            // for the face's real advances.
            Assert.InRange(size.X, 120f, 200f);
            Assert.Equal(40f, size.Y);
            Assert.True(fonts.Measure("Play".AsSpan(), 40f).X > 40f);

            Rl.BeginDrawing();
            Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            fonts.Draw("通关时长".AsSpan(), new Vec2(20, 20), 40f, new Raylib_cs.Color(255, 255, 255, 255));
            fonts.Draw("Play".AsSpan(), new Vec2(20, 100), 40f, new Raylib_cs.Color(255, 255, 255, 255));
            fonts.Draw("Play".AsSpan(), new Vec2(20, 160), 12f, new Raylib_cs.Color(255, 255, 255, 255));
            var path = Artifacts.PathOf("font-chinese.png");
            // raylib collects draw calls in a batch, so the batch is flushed before the screen is
            // read; otherwise the last text could be missing from the picture. The reading comes
            // before EndDrawing, which swaps the buffers.
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            var image = Rl.LoadImageFromScreen();
            Rl.ExportImage(image, path);
            Rl.UnloadImage(image);
            Rl.EndDrawing();

            var picture = Picture.Load(path);

            // Text drawn well below the bake size samples the atlas's mip chain, which comes up with it.
            Assert.True(fonts.Font.Texture.Mipmaps > 1, $"the atlas has {fonts.Font.Texture.Mipmaps} mip level(s)");
            Assert.True(picture.CountDifferent(20, 160, 60, 175, (0, 0, 0), 100) > 20, "the small label is blank");

            var ink = picture.CountDifferent(20, 20, 20 + (int)size.X, 60, (0, 0, 0), 100);
            Assert.True(ink > 300, $"the Chinese label left {ink} bright pixels");

            // Each of the four characters has strokes in its own quarter (no '?' boxes side by side).
            var quarter = (int)(size.X / 4);
            // With a measured width of 160 each quarter is 40 pixels wide, so the first character
            // is looked for in x 20 to 60 and the last in 140 to 180.
            for (var i = 0; i < 4; i++)
            {
                Assert.True(picture.CountDifferent(20 + (i * quarter), 20, 20 + ((i + 1) * quarter), 60, (0, 0, 0), 100) > 40, $"character {i} is blank");
            }
        }
        finally
        {
            Rl.CloseWindow();
        }
    }

    [WindowFact]
    public void A_missing_font_file_is_named_in_a_warning_and_the_default_font_stands_in()
    {
        var log = new EngineLog { Console = TextWriter.Null };
        var warnings = new List<string>();
        log.MessageReceived += (t, _, type) => warnings.Add(t);
        Windows.Open(320, 200, "font fallback test");
        try
        {
            using var fonts = new FontLibrary(log, "/nonexistent/Rounded.ttf", "/nonexistent/Cjk.ttf");
            fonts.RebakeIfNeeded();
            // Both paths are checked, so a warning about the first missing face must not hide the
            // second.
            Assert.Contains(warnings, w => w.Contains("/nonexistent/Rounded.ttf", StringComparison.Ordinal));
            Assert.Contains(warnings, w => w.Contains("/nonexistent/Cjk.ttf", StringComparison.Ordinal));
            // Equal texture ids show that raylib's own default font is in use, not merely some
            // font that can measure text.
            Assert.Equal(Rl.GetFontDefault().Texture.Id, fonts.Font.Texture.Id);
            Assert.True(fonts.Measure("Play".AsSpan(), 20f).X > 0);
        }
        finally
        {
            Rl.CloseWindow();
        }
    }
}

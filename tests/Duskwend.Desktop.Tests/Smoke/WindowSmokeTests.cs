using Duskwend.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Duskwend.Desktop.Tests.Smoke;

/// <summary>The real program in a real window on a virtual screen, looked at through its own screenshot.</summary>
[Collection(ProgramRunner.WindowCollection)]
public sealed class WindowSmokeTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>Where the pictures worth looking at after a run are kept (the rest go with the test's folder).</summary>
    public static readonly string KeptPictures = Path.Combine(Path.GetTempPath(), "duskwend-smoke-pictures");

    private readonly string folder = Path.Combine(Path.GetTempPath(), "duskwend-smoke-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_showcase_runs_120_frames_and_its_screenshot_shows_sky_scene_and_hud()
    {
        Assert.True(ProgramRunner.Find("xvfb-run") is not null, $"xvfb-run is missing: install the packages {ProgramRunner.Packages}");
        var shot = Path.Combine(folder, "shots", "showcase.png");

        // Act: the real program, 120 frames, screenshot into a folder that does not exist yet.
        var (code, output, error) = ProgramRunner.Run(true, TimeSpan.FromMinutes(3),
            "--scene", "Showcase", "--frames", "120", "--screenshot", shot, "--data-dir", Path.Combine(folder, "data"), "--seed", "1");

        Assert.True(code == 0, $"exit code {code}\n{error}\n{output}");
        Assert.True(File.Exists(shot), "no screenshot was written");
        Assert.True(File.Exists(Path.Combine(folder, "data", "logs", "duskwend.log")), "no log file in the data folder");
        var image = PngImage.Read(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // Not blank, not one colour.
        Assert.True(PictureChecks.LumaDeviation(image) > 12, $"the picture is nearly flat (deviation {PictureChecks.LumaDeviation(image):F1})");

        // The sky: across the top right, a smooth gradient that brightens towards the horizon, not black.
        var top = PictureChecks.MeanLuma(image, 700, 2, 1270, 22);
        var lower = PictureChecks.MeanLuma(image, 700, 80, 1270, 100);
        Assert.True(top > 15, $"the top of the picture is black ({top:F1})");
        Assert.True(lower > top + 3, $"no sky gradient: top {top:F1}, lower {lower:F1}");
        Assert.True(PictureChecks.EdgesPerRow(image, 700, 2, 1270, 22, 24) < 2, "the top of the sky is not smooth");

        // The scene: the middle holds many colour regions (lit and shadowed stone, cloth, fire).
        var regions = PictureChecks.CoarseColourCount(image, 0, 180, 1280, 600, 400);
        Assert.True(regions >= 8, $"only {regions} colour regions in the middle of the picture");
        var lit = PictureChecks.MeanLuma(image, 0, 180, 1280, 600);
        Assert.InRange(lit, 25, 230);

        // The HUD's top-left corner: the health bar and the name under it have many sharp light-dark steps,
        // and the bar's filled part is red.
        var textEdges = PictureChecks.EdgesPerRow(image, 30, 25, 320, 95, 40);
        Assert.True(textEdges > 6, $"no text-like contrast where the health bar and name are drawn ({textEdges:F1} edges per row)");
        var bar = PictureChecks.MeanColour(image, 100, 51, 300, 60);
        Assert.True(bar.R > bar.G + 60 && bar.R > bar.B + 60, $"the health bar is not red: {bar}");

        // The on-screen controls over the 3D picture: the stick's light grey knob bottom-left, and the round
        // buttons' silver rims and icons bottom-right (the floor under them is brown and dim).
        var knob = PictureChecks.LightGreyPixels(image, 140, 525, 200, 585);
        Assert.True(knob > 1200, $"no joystick knob bottom-left ({knob} light grey pixels)");
        var attack = PictureChecks.LightGreyPixels(image, 1066, 506, 1194, 634);
        Assert.True(attack > 250, $"no attack button bottom-right ({attack} light grey pixels)");
        var block = PictureChecks.LightGreyPixels(image, 929, 569, 1021, 661);
        Assert.True(block > 120, $"no block button ({block} light grey pixels)");
        Assert.True(PictureChecks.LightGreyPixels(image, 560, 420, 720, 580) < 800, "the middle of the picture is as light grey as the controls");
    }

    [Fact]
    public void The_program_starts_in_the_main_menu_with_its_title_over_the_fire_lit_ruins()
    {
        Assert.True(ProgramRunner.Find("xvfb-run") is not null, $"xvfb-run is missing: install the packages {ProgramRunner.Packages}");
        var shot = Path.Combine(folder, "main-menu.png");
        var data = Path.Combine(folder, "data");

        // A returning player: a first start would go on to the tutorial.
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{ "FIRST_TIME": { "type": "int", "value": 1 } }""");

        // No --scene: the program's own start.
        var (code, stdout, error) = ProgramRunner.Run(true, TimeSpan.FromMinutes(3),
            "--frames", "90", "--screenshot", shot, "--data-dir", data, "--seed", "1", "--no-audio");

        Assert.True(code == 0, $"exit code {code}\n{error}\n{stdout}");
        Directory.CreateDirectory(KeptPictures);
        File.Copy(shot, Path.Combine(KeptPictures, "main-menu.png"), overwrite: true);
        output.WriteLine($"picture: {Path.Combine(KeptPictures, "main-menu.png")}");
        var image = PngImage.Read(shot);

        // The title's ivory letters top-left, the list of buttons under it with their labels, and the
        // bonfire's orange glow right of the middle.
        var title = PictureChecks.LightGreyPixels(image, 80, 60, 620, 150);
        output.WriteLine($"title {title} ivory pixels");
        Assert.True(title > 3000, $"no title top-left ({title} ivory pixels)");
        var labels = PictureChecks.EdgesPerRow(image, 90, 255, 370, 640, 30);
        Assert.True(labels > 3, $"no button labels under the title ({labels:F1} edges per row)");
        var fire = PictureChecks.MeanColour(image, 740, 400, 840, 480);
        Assert.True(fire.R > fire.B + 80, $"no fire glow in the scene: {fire}");
        Assert.True(PictureChecks.CoarseColourCount(image, 500, 100, 1280, 700, 300) >= 6, "the scene behind the menu is nearly flat");
    }

    [Theory]
    [InlineData("SewersScene")]
    [InlineData("TrainingYard")]
    [InlineData("Showcase")]
    [InlineData("Keep")]
    public void Every_level_is_readable_at_its_start(string scene)
    {
        Assert.True(ProgramRunner.Find("xvfb-run") is not null, $"xvfb-run is missing: install the packages {ProgramRunner.Packages}");
        var shot = Path.Combine(folder, scene + "-start.png");

        // A second in: the title card is gone and the hero stands where the level begins.
        var (code, stdout, error) = ProgramRunner.Run(true, TimeSpan.FromMinutes(3),
            "--scene", scene, "--frames", "60", "--screenshot", shot, "--data-dir", Path.Combine(folder, "data"), "--seed", "1");

        Assert.True(code == 0, $"exit code {code}\n{error}\n{stdout}");
        var image = PngImage.Read(shot);
        var luma = PictureChecks.MeanLuma(image, 0, 0, image.Width, image.Height);
        output.WriteLine($"{scene}: mean luma of the start frame {luma:F1} of 255");
        if (scene == "SewersScene")
        {
            Directory.CreateDirectory(KeptPictures);
            File.Copy(shot, Path.Combine(KeptPictures, "sewers-start.png"), overwrite: true);
            output.WriteLine($"picture: {Path.Combine(KeptPictures, "sewers-start.png")}");
        }

        Assert.True(luma >= 48, $"{scene} starts too dark to read: mean luma {luma:F1} of 255");
        Assert.True(PictureChecks.LumaDeviation(image) > 12, $"{scene}'s start frame is nearly flat");
    }

    [Fact]
    public void A_fight_in_the_sewers_shows_the_hero_hurt_and_the_lock_on_his_foe()
    {
        // Two and a half seconds before the entrance's first enemy, locked on: it has struck him by then.
        var image = ProgramRunner.Shoot(folder, "sewers-fight", output,
            "--scene", "SewersScene", "--frames", "150", "--show", "fight");

        // The health bar shows only once he is hurt, and it is red; the lock's gold reticle hangs over the foe.
        var bar = PictureChecks.MeanColour(image, 80, 34, 340, 48);
        Assert.True(bar.R > bar.G + 60 && bar.R > bar.B + 60, $"no hurt health bar top-left: {bar}");
        var reticle = GoldPixels(image, 540, 220, 740, 420);
        Assert.True(reticle > 30, $"no lock-on reticle over the middle of the picture ({reticle} gold pixels)");
    }

    private static int GoldPixels(PngImage image, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = image.Pixel(x, y);
                if (p.R > 170 && p.G > 110 && p.B < 110 && p.R > p.B + 80)
                {
                    n++;
                }
            }
        }

        return n;
    }

    [Theory]
    [InlineData("fire-menu")]
    [InlineData("death-screen")]
    public void The_sewers_show_the_fire_menu_and_the_death_screen_on_request(string screen)
    {
        Assert.True(ProgramRunner.Find("xvfb-run") is not null, $"xvfb-run is missing: install the packages {ProgramRunner.Packages}");
        var shot = Path.Combine(folder, screen + ".png");

        var (code, output, error) = ProgramRunner.Run(true, TimeSpan.FromMinutes(3),
            "--scene", "SewersScene", "--frames", "150", "--show", screen, "--screenshot", shot, "--data-dir", Path.Combine(folder, "data"), "--seed", "1");

        Assert.True(code == 0, $"exit code {code}\n{error}\n{output}");
        var image = PngImage.Read(shot);
        if (screen == "fire-menu")
        {
            // The panel on the left: dark between its buttons, framed in gold, its title and labels sharp on it.
            var inside = PictureChecks.MeanLuma(image, 100, 165, 405, 180);
            Assert.InRange(inside, 10, 60);
            var title = PictureChecks.MeanColour(image, 195, 120, 310, 150);
            Assert.True(title.R > title.B + 15, $"the panel's title is not gold: {title}");
            var labels = PictureChecks.EdgesPerRow(image, 180, 200, 330, 225, 40);
            Assert.True(labels > 6, $"no text-like contrast on the Upgrade button ({labels:F1} edges per row)");
            var standUp = PictureChecks.EdgesPerRow(image, 180, 340, 330, 362, 40);
            Assert.True(standUp > 6, $"no text-like contrast on the Stand up button ({standUp:F1} edges per row)");
        }
        else
        {
            // Black over the whole level, the red message across the middle, and the button's label under it.
            Assert.True(PictureChecks.MeanLuma(image, 0, 0, 1280, 150) < 6, "the death screen is not black");
            var message = PictureChecks.MeanColour(image, 400, 205, 880, 280);
            Assert.True(message.R > message.G + 20 && message.R > message.B + 20, $"no red message: {message}");
            var button = PictureChecks.EdgesPerRow(image, 540, 452, 740, 478, 40);
            Assert.True(button > 6, $"no text-like contrast on the revive button ({button:F1} edges per row)");
        }
    }

    [Fact]
    public void The_sewers_pause_menu_dims_the_level_and_rings_its_focused_button()
    {
        var image = ProgramRunner.Shoot(folder, "sewers-pause-menu", output,
            "--scene", "SewersScene", "--frames", "60", "--show", "pause-menu");

        // The level behind is dimmed and the HUD gone; the panel's gold title reads "Paused" at the top.
        Assert.True(PictureChecks.MeanLuma(image, 0, 200, 300, 700) < 40, "the level behind the menu is not dimmed");
        Assert.True(PictureChecks.MeanLuma(image, 60, 60, 370, 100) < 40, "the health bar still shows over the pause menu");
        var title = GoldPixels(image, 575, 140, 705, 190);
        Assert.True(title > 50, $"no gold title over the menu ({title} gold pixels)");
        var labels = PictureChecks.EdgesPerRow(image, 560, 302, 720, 328, 40);
        Assert.True(labels > 6, $"no text-like contrast on the Settings button ({labels:F1} edges per row)");

        // The focus opens on Resume: its ring is lit, and no ring lies round the buttons under it.
        var ringed = RingPixels(image, 470, 203, 810, 219);
        var under = RingPixels(image, 470, 346, 810, 357);
        Assert.True(ringed > 200 && under < 20, $"the focus ring is not round Resume alone ({ringed} lit pixels over it, {under} under it)");
    }

    private static int RingPixels(PngImage image, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = image.Pixel(x, y);
                if (p.R > 200 && p.G > 160 && p.B < 160)
                {
                    n++;
                }
            }
        }

        return n;
    }
}

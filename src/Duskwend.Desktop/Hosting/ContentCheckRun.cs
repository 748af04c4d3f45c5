using Duskwend.Desktop.CommandLine;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Diagnostics;

namespace Duskwend.Desktop.Hosting;

/// <summary>
/// --check-content: every scene is loaded and run for a few frames and every template instantiated, in
/// this program as it was built or published, without a window; the faults and a summary go to the log. It proves that the content and the
/// reflection that reads it work in a published build too.
/// </summary>
internal static class ContentCheckRun
{
    private const int FramesPerScene = 3;

    public static int Run(World world, Log log)
    {
        var faults = 0;
        var scenes = world.Content.SceneNames();
        foreach (var scene in scenes)
        {
            var errorsBefore = world.ErrorCount;
            try
            {
                world.Scenes.Load(scene);
                for (var i = 0; i < FramesPerScene; i++)
                {
                    world.Step(1f / 60f);
                }
            }
            catch (ContentException ex)
            {
                faults += ex.Errors.Count;
                log.Error($"Scene {scene}: {ex.Message}");
                continue;
            }

            if (world.ErrorCount > errorsBefore)
            {
                faults += world.ErrorCount - errorsBefore;
                log.Error($"Scene {scene}: {world.ErrorCount - errorsBefore} component errors while running (logged above).");
            }
        }

        var templates = world.Content.TemplateNames();
        foreach (var template in templates)
        {
            try
            {
                world.DestroyImmediate(world.Instantiate(world.Content.LoadTemplate(template)));
            }
            catch (ContentException ex)
            {
                faults += ex.Errors.Count;
                log.Error($"Template {template}: {ex.Message}");
            }
        }

        log.Info($"Content: {scenes.Count} scenes and {templates.Count} templates checked, {faults} faults.");
        return faults == 0 ? ExitCodes.Success : ExitCodes.Content;
    }
}

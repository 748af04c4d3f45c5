using Duskwend.Engine.Core;

namespace Duskwend.Engine.Animation;

/// <summary>
/// Logs each fault of one animator once (an unknown state, layer or parameter, a parameter of another type),
/// so a name misspelled in per-frame code warns on the first frame and not on every one after it.
/// </summary>
internal sealed class AnimatorWarnings
{
    private readonly Component owner;
    private HashSet<string>? reported;
    private bool warnedNoController;

    public AnimatorWarnings(Component owner) => this.owner = owner;

    /// <summary>The controller the messages name; null while none plays.</summary>
    public AnimatorController? Controller { get; set; }

    /// <summary>Logs the message the first time its key comes up; the key is remembered even before the animator has an object.</summary>
    public void ReportOnce(string key, string message)
    {
        reported ??= [];
        if (reported.Add(key) && owner.Object is not null)
        {
            owner.World.Log.Warning($"Animator on {owner.Object.Path} ({Controller?.Path ?? "no controller"}) {message}.");
        }
    }

    /// <summary>Asked to play without a controller: said once, since callers go on asking every frame.</summary>
    public void ReportNoController()
    {
        if (!warnedNoController && owner.Object is not null)
        {
            warnedNoController = true;
            owner.World.Log.Warning($"Animator on {owner.Object.Path} has no controller; nothing plays.");
        }
    }
}

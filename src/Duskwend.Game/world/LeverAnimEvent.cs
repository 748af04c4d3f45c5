using Duskwend.Engine.Animation;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Events;
using Duskwend.Game.Audio;

namespace Duskwend.Game.Interactables;

/// <summary>
/// The lever's voice: its own pull clip calls <see cref="OnLeverActivateAnimEvent"/> when the handle hits
/// the bottom, and doors and bridges hang off <see cref="OnLeverActivated"/>. Tying the effect to the
/// clip's frame rather than to the button makes the bridge fall as the handle lands.
/// </summary>
public sealed class LeverAnimEvent : Component, IContentCheck
{
    /// <summary>The clunk of the mechanism; none plays nothing.</summary>
    public AudioClip? leverAudio;

    /// <summary>Raised on the pull clip's event; the lever is the sender.</summary>
    public readonly GameEvent OnLeverActivated = new();

    /// <summary>The animation event of the lever's pull clip.</summary>
    public void OnLeverActivateAnimEvent()
    {
        if (leverAudio is not null)
        {
            AudioManager.Instance.PlaySFX(leverAudio);
        }

        OnLeverActivated.Raise(this);
    }

    public void CheckContent(ContentCheck check)
    {
        // Events reach only the components on the animator's own object.
        var controller = Object.GetComponent<Animator>()?.controller;
        if (controller is null)
        {
            check.Error("components", $"the lever's clip calls {nameof(OnLeverActivateAnimEvent)} on this object: it needs an Animator with a controller here");
            return;
        }

        if (!controller.HasEvent(nameof(OnLeverActivateAnimEvent)))
        {
            check.Error("components", $"no clip of controller '{controller.Path}' raises the event \"{nameof(OnLeverActivateAnimEvent)}\"; the lever would never act");
            return;
        }

        if (Object.GetComponent<Interactable_Anim>() is { } anim)
        {
            if (!controller.HasState(anim.animName, 0))
            {
                check.Error("components", $"Interactable_Anim plays the state \"{anim.animName}\", which layer 0 of controller '{controller.Path}' lacks");
            }
            else if (!controller.StateHasEvent(anim.animName, nameof(OnLeverActivateAnimEvent)))
            {
                check.Error("components", $"the state \"{anim.animName}\" of controller '{controller.Path}' that the pull plays does not raise \"{nameof(OnLeverActivateAnimEvent)}\"");
            }
        }
    }
}

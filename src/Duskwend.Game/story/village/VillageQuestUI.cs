using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.UI;
using Duskwend.Game.Interactables;

namespace Duskwend.Game.Story;

/// <summary>The reservoir's choice window: two buttons, mend or break; either one closes it and shows the way out.</summary>
public sealed class VillageQuestUI : Component, IContentCheck
{
    /// <summary>The window, hidden after a choice.</summary>
    public SceneObject? parentObject;

    /// <summary>Where the guide arrow points once the choice is made.</summary>
    public Transform? portalToNextLevel;

    /// <summary>The guide arrow; the first one in the loaded scenes when empty.</summary>
    public Pointer? pointer;

    [Required]
    public UIButton? fixButton;

    [Required]
    public UIButton? destroyButton;

    /// <summary>The reservoir the buttons choose for; set in the scene that places the window.</summary>
    public Village_Reservoir? village_Reservoir;

    /// <summary>What the window says about the choice, as a data record.</summary>
    public TextObject? prompt;

    /// <summary>The label the prompt is shown in.</summary>
    public UILabel? promptText;

    public void CheckContent(ContentCheck check)
    {
        if (check.IsSceneCheck && village_Reservoir is null)
        {
            check.Error(nameof(village_Reservoir), "the choice window's buttons need the reservoir they choose for");
        }
    }

    /// <summary>Mends the reservoir, as the fix button does.</summary>
    public void Fix()
    {
        village_Reservoir?.FixTheReservoir();
        Close();
    }

    /// <summary>Breaks the reservoir, as the destroy button does.</summary>
    public void Destroy()
    {
        village_Reservoir?.DestroyTheReservoir();
        Close();
    }

    protected override void OnCreate() => pointer ??= World.FindObjectOfType<Pointer>(includeInactive: true);

    protected override void OnStart()
    {
        if (promptText is not null && prompt is not null)
        {
            promptText.Text = prompt.GetText();
        }

        fixButton?.AddListener(Fix);
        destroyButton?.AddListener(Destroy);
    }

    private void Close()
    {
        parentObject?.SetActive(false);
        if (pointer is not null && portalToNextLevel is not null)
        {
            pointer.SetPointerTarget(portalToNextLevel);
        }
    }
}

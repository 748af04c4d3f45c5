using System.Collections;
using Duskwend.Engine.Core;
using Duskwend.Engine.Effects;
using Duskwend.Engine.Physics;
using Duskwend.Engine.Routines;

namespace Duskwend.Game.Story;

/// <summary>
/// A passer-by's remark: a speech bubble over the character while the hero is near, for a few seconds.
/// The bubble hides <see cref="turnOffDelay"/> seconds after the first entry of a series of visits.
/// </summary>
public sealed class QuickDialogue : Component
{
    public const string PlayerTag = "Player";

    /// <summary>The remark as a data record; its text wins over <see cref="dialogueText"/>.</summary>
    public TextObject? dialogue;

    /// <summary>The remark when no record is set.</summary>
    public string dialogueText = "Lorem iptsum";

    /// <summary>The speech bubble.</summary>
    public SceneObject? dialogueObject;

    /// <summary>The bubble's text; the one in the bubble when empty.</summary>
    public WorldText? dialogueTextMesh;

    /// <summary>Seconds before the bubble hides by itself.</summary>
    public float turnOffDelay = 5f;

    private Routine? hideTimer;

    private WaitSeconds wait = null!;

    /// <summary>The remark shown in the bubble.</summary>
    public string Remark => dialogue?.GetText() ?? dialogueText;

    protected override void OnCreate()
    {
        dialogueTextMesh ??= dialogueObject?.GetComponentInChildren<WorldText>(includeInactive: true);
        wait = new WaitSeconds(turnOffDelay);
    }

    protected override void OnStart() => dialogueObject?.SetActive(false);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag(PlayerTag) || dialogueObject is null)
        {
            return;
        }

        dialogueObject.SetActive(true);
        if (dialogueTextMesh is not null)
        {
            dialogueTextMesh.Text = Remark;
        }

        hideTimer = StartRoutine(HideAfterDelay());
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Object.CompareTag(PlayerTag))
        {
            dialogueObject?.SetActive(false);
        }
    }

    private IEnumerator HideAfterDelay()
    {
        yield return wait;
        if (dialogueObject is { ActiveSelf: true })
        {
            dialogueObject.SetActive(false);
            StopRoutine(hideTimer);
        }
    }
}

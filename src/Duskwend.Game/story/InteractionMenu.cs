using Duskwend.Engine.Core;
using Duskwend.Engine.UI;
using Duskwend.Game.Core;
using Duskwend.Game.UI;

namespace Duskwend.Game.Story;

/// <summary>
/// The interaction window on the HUD: the talk button shown near a character, the window with the
/// character's name and its pages (the choices, the typed line), and the button for objects to use. One
/// press of the window's button shows the rest of a line being typed; the next closes the window.
/// </summary>
public sealed class InteractionMenu : Component
{
    /// <summary>The window's title.</summary>
    public UILabel? nameOfTheCharacter;

    /// <summary>The whole window.</summary>
    public CanvasGroup? interactionMainCG;

    /// <summary>The page with the talk and quest choices.</summary>
    public CanvasGroup? mainInteractionCG;

    /// <summary>The talk page with the typed line.</summary>
    public CanvasGroup? talkCG;

    /// <summary>Shown once a line is typed out: the prompt that the next press closes the window.</summary>
    public CanvasGroup? backButtonCG;

    public CanvasGroup? takeQuestButtonCG;

    /// <summary>The talk button shown in a character's volume.</summary>
    public SceneObject? interactButton;

    /// <summary>The button for objects to use (a chest, a lever).</summary>
    public SceneObject? interactWithObjectButton;

    /// <summary>The quest choice, shown by the quests for a character that has one.</summary>
    public SceneObject? questButton;

    private TalkingType? typeScript;

    private QuestRenderer? questRenderer;

    private bool questWindowOpened;

    private long closedOnFrame = -1;

    private PlayerUI? hud;

    /// <summary>The running world's window.</summary>
    public static InteractionMenu? Instance => World.Running?.Services.Get<InteractionMenu>();

    /// <summary>The character in range; null when none.</summary>
    public Talkable? talkable { get; private set; }

    /// <summary>The window is shown.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The quest page on the window's object; null when the window has none.</summary>
    public QuestRenderer? QuestRenderer => questRenderer;

    /// <summary>The typewriter on the window's object.</summary>
    public TalkingType? TypeScript => typeScript;

    /// <summary>Shows or hides the talk button; nothing while no character is in range.</summary>
    public void ToggleInteractionButton(bool value)
    {
        if (talkable is not null)
        {
            interactButton?.SetActive(value);
        }
    }

    public void InteractWithObjectButtonActive(bool value) => interactWithObjectButton?.SetActive(value);

    /// <summary>The use button: the hero uses the object on offer, through the HUD like every other button.</summary>
    public void UseObject() => (hud ??= GetComponentInParent<PlayerUI>())?.InteractWithObject();

    public void SetTalkable(Talkable? _talkable) => talkable = _talkable;

    public void SetQuestWindowOpened(bool newValue) => questWindowOpened = newValue;

    public bool GetQuestWindowOpened() => questWindowOpened;

    /// <summary>The talk button: opens the window on the character in range.</summary>
    public void Interact()
    {
        // The press that closed the window must not open it again through the talk button shown by the close.
        if (talkable is null || IsOpen || closedOnFrame == Time.FrameCount)
        {
            return;
        }

        if (nameOfTheCharacter is not null)
        {
            nameOfTheCharacter.Text = talkable.GetCharacterName();
        }

        IsOpen = true;
        interactButton?.SetActive(false);
        CanvasGroupToggle.Set(interactionMainCG, true);
        questButton?.SetActive(talkable.HasAQuest());
        if (talkable.HasAQuest())
        {
            questRenderer?.SetQuest(talkable.quest);
            questRenderer?.BackButton();
        }

        CanvasGroupToggle.Set(talkCG, false);
        CanvasGroupToggle.Set(backButtonCG, false);
        CanvasGroupToggle.Set(mainInteractionCG, true);
        CanvasGroupToggle.Set(takeQuestButtonCG, false);

        // With nothing but talk to choose, the choice page would only cost the player a press.
        if (questButton is not { ActiveSelf: true })
        {
            Talk();
        }
    }

    /// <summary>The talk choice: types the character's line.</summary>
    public void Talk()
    {
        if (talkable is null || typeScript is null)
        {
            return;
        }

        questWindowOpened = false;
        typeScript.SetTextObject(talkable.talkDialogue);
        typeScript.TypeTheText();
    }

    /// <summary>The window's button, key or click: the rest of the line at once, then closing.</summary>
    public void ContinueButton()
    {
        if (!IsOpen)
        {
            return;
        }

        if (typeScript is { inTheDialogue: true })
        {
            typeScript.ShowWholeLine();
            return;
        }

        CloseInteractionMenu();
    }

    public void BackButton()
    {
        CanvasGroupToggle.Set(backButtonCG, false);
        CanvasGroupToggle.Set(mainInteractionCG, true);
        CanvasGroupToggle.Set(talkCG, false);
    }

    public void CloseInteractionMenu()
    {
        CanvasGroupToggle.Set(interactionMainCG, false);
        if (!IsOpen)
        {
            return;
        }

        IsOpen = false;
        closedOnFrame = Time.FrameCount;
        if (talkable is not null)
        {
            interactButton?.SetActive(true);
        }
    }

    protected override void OnCreate()
    {
        World.Services.Register(this);
        typeScript = GetComponent<TalkingType>();
        questRenderer = GetComponent<QuestRenderer>();
    }

    protected override void OnStart()
    {
        interactButton?.SetActive(false);
        interactWithObjectButton?.SetActive(false);
        CanvasGroupToggle.Set(interactionMainCG, false);
        // A hero who falls mid-conversation gets the death screen, not the rest of the line over it.
        World.FindWithTag(PlayerUI.PlayerTag)?.GetComponent<Health>()?.OnDead.Subscribe(Health_OnDead);
        if (typeScript is not null)
        {
            typeScript.OnBeginTyping.Subscribe(TalkingType_OnBeginTyping);
            typeScript.OnFinishTyping.Subscribe(TalkingType_OnFinishTyping);
        }
    }

    private void Health_OnDead(object sender) => CloseInteractionMenu();

    private void TalkingType_OnBeginTyping(object sender)
    {
        if (!questWindowOpened)
        {
            CanvasGroupToggle.Set(takeQuestButtonCG, false);
            CanvasGroupToggle.Set(backButtonCG, false);
        }

        CanvasGroupToggle.Set(mainInteractionCG, false);
        CanvasGroupToggle.Set(talkCG, !questWindowOpened);
    }

    private void TalkingType_OnFinishTyping(object sender)
    {
        if (!questWindowOpened)
        {
            CanvasGroupToggle.Set(takeQuestButtonCG, false);
            CanvasGroupToggle.Set(backButtonCG, true);
        }
    }
}

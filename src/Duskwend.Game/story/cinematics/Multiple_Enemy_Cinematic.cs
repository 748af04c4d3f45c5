using System.Collections;
using System.Numerics;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Effects;
using Duskwend.Engine.Events;
using Duskwend.Engine.Routines;
using Duskwend.Engine.UI;
using Duskwend.Game.Progression;
using Duskwend_AI;

namespace Duskwend.Game.Story;

/// <summary>One actor of an ambush: who walks where, what it says, and what stays off until the fight.</summary>
public sealed class Multiple_Cinematic_Actor
{
    public AI_Movement? agent;

    /// <summary>Where the actor walks during the cinematic.</summary>
    public Transform? placeToGo;

    public SceneObject? actorObject;

    /// <summary>The actor's floating health bar.</summary>
    public SceneObject? healthBar;

    /// <summary>Its fighting logic, off until the lines are said.</summary>
    public AI_Base? ai_Base;

    /// <summary>The label above the actor that shows its line.</summary>
    public WorldText? dialogueText;
}

/// <summary>
/// An ambush: a group of hidden actors walks in while the camera leaves the hero, each says one line in
/// turn (a line stays up through the next one), then the hero's camera and HUD come back and the group
/// attacks. A rest hides the survivors at their start positions until it is played again.
/// </summary>
[NeedsInScene(typeof(BonFireMenu), "hides the ambush's survivors on a rest")]
public sealed class Multiple_Enemy_Cinematic : Component, IContentCheck
{
    /// <summary>Seconds after the end before the actors are sent at the hero.</summary>
    public const float AttackDelay = 0.05f;

    public SceneObject? playerCamera;

    public SceneObject? enemyCamera;

    public SceneObject? playerCanvas;

    public SceneObject? player;

    /// <summary>The actors in speaking order.</summary>
    public Multiple_Cinematic_Actor[] actors = [];

    /// <summary>Seconds each line stays the current one.</summary>
    public float delay = 3f;

    /// <summary>One line per actor, in the same order.</summary>
    public TextObject[] textObjects = [];

    public readonly GameEvent OnCinematicStart = new();

    public readonly GameEvent OnCinematicEnd = new();

    private readonly List<Vector3> enemyInitPositions = [];
    private WaitSeconds lineWait = null!;
    private WaitSeconds endWait = null!;
    private readonly WaitSeconds attackWait = new(AttackDelay);

    /// <summary>Each actor's start position, in actor order.</summary>
    public IReadOnlyList<Vector3> EnemyInitPositions => enemyInitPositions;

    /// <summary>The actor whose line is hidden next.</summary>
    public int savedIndex { get; private set; }

    public void CheckContent(ContentCheck check)
    {
        if (textObjects.Length < actors.Length)
        {
            check.Error(nameof(textObjects), $"{actors.Length} actors need as many lines; there are {textObjects.Length}");
        }
    }

    /// <summary>Plays the ambush from the start.</summary>
    public void StartTheCinematic()
    {
        enemyCamera?.SetActive(true);
        playerCamera?.SetActive(false);
        ShowHud(false);
        OnCinematicStart.Raise(this);
        foreach (var actor in actors)
        {
            actor.actorObject?.SetActive(true);
            actor.agent?.ContinueMovement();
            if (actor.placeToGo is not null)
            {
                actor.agent?.SetTheDestination(actor.placeToGo.Position);
            }
        }

        savedIndex = 0;
        StartRoutine(StartDialogues());
    }

    protected override void OnCreate()
    {
        player ??= World.FindWithTag("Player");
        lineWait = new WaitSeconds(delay);
        endWait = new WaitSeconds(delay * 0.5f);
    }

    protected override void OnStart()
    {
        for (var i = 0; i < actors.Length; i++)
        {
            var actor = actors[i];
            if (actor.dialogueText is not null)
            {
                actor.dialogueText.Text = i < textObjects.Length ? textObjects[i]?.GetText() ?? "" : "";
                actor.dialogueText.Enabled = false;
            }

            if (actor.ai_Base is not null)
            {
                actor.ai_Base.Enabled = false;
            }

            actor.healthBar?.SetActive(false);
            actor.actorObject?.SetActive(false);
            enemyInitPositions.Add(actor.actorObject?.Transform.Position ?? Vector3.Zero);
        }

        OnCinematicEnd.Subscribe(this, Cinematic_CinematicEnd);
        BonFireMenu.Instance?.OnSit.Subscribe(this, BonFireMenu_Sit);
    }

    private IEnumerator StartDialogues()
    {
        for (var i = 0; i < actors.Length; i++)
        {
            var actor = actors[i];
            if (actor.agent is not null && player is not null)
            {
                var at = actor.agent.Transform.Position;
                var hero = player.Transform.Position;
                var look = new Vector3(hero.X - at.X, 0f, hero.Z - at.Z);
                if (look.LengthSquared() > 1e-6f)
                {
                    actor.agent.Transform.Forward = Vector3.Normalize(look);
                }
            }

            ShowLine(i, true);
            yield return lineWait;
            ShowLine(savedIndex, false);
            savedIndex = i;
        }

        ShowLine(actors.Length - 1, false);
        enemyCamera?.SetActive(false);
        playerCamera?.SetActive(true);
        yield return endWait;
        foreach (var actor in actors)
        {
            if (actor.ai_Base is not null)
            {
                actor.ai_Base.Enabled = true;
            }

            actor.healthBar?.SetActive(true);
        }

        ShowHud(true);
        OnCinematicEnd.Raise(this);
    }

    private IEnumerator AttackPlayer()
    {
        yield return attackWait;
        foreach (var actor in actors)
        {
            actor.agent?.ContinueMovement();
            if (player is not null)
            {
                actor.agent?.SetTheDestination(player.Transform.Position);
            }
        }
    }

    private void Cinematic_CinematicEnd(object sender) => StartRoutine(AttackPlayer());

    private void BonFireMenu_Sit(object sender)
    {
        for (var i = 0; i < actors.Length; i++)
        {
            var actor = actors[i];
            if (actor.actorObject is not { ActiveInHierarchy: true } body || actor.ai_Base?.GetComponent<Core.Health>() is { } health && health.IsDead())
            {
                continue;
            }

            actor.agent?.AgentWarp(enemyInitPositions[i]);
            body.SetActive(false);
        }
    }

    private void ShowLine(int index, bool shown)
    {
        if (index >= 0 && index < actors.Length && actors[index].dialogueText is { } label)
        {
            label.Enabled = shown;
        }
    }

    // Through the HUD's canvas group where it has one: switching the HUD object off would stop the hubs on it.
    private void ShowHud(bool shown)
    {
        if (playerCanvas?.GetComponent<CanvasGroup>() is { } group)
        {
            CanvasGroupToggle.Set(group, shown);
        }
        else
        {
            playerCanvas?.SetActive(shown);
        }
    }
}

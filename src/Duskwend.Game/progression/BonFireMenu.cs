using Duskwend.Engine.Cameras;
using Duskwend.Engine.Core;
using Duskwend.Engine.Events;
using Duskwend.Engine.Loading;
using Duskwend.Engine.UI;
using Duskwend.Game.Flow;

namespace Duskwend.Game.Progression;

/// <summary>
/// The level's bonfire menu and the world's event hub: the rest event (<see cref="OnSit"/>) resets every
/// enemy, boss, trap, pickup, boost and shop; the stand-up event follows when the hero gets up.
/// </summary>
public sealed class BonFireMenu : Component
{
    /// <summary>The hub of the running world's level; the most recently created menu holds it.</summary>
    public static BonFireMenu? Instance => World.Running?.Services.Get<BonFireMenu>();

    /// <summary>The on-screen bonfire button, shown by activating its object.</summary>
    public SceneObject? bonfireInteractionButton;

    /// <summary>The menu shown while the hero sits.</summary>
    public CanvasGroup? fireMenu;

    /// <summary>The hero's main on-screen controls, hidden while he sits.</summary>
    public CanvasGroup? mainButtons;

    /// <summary>The current bonfire: the one whose volume the hero entered last; any of the level's when empty.</summary>
    public BonFire? fire;

    /// <summary>The rest event.</summary>
    public readonly GameEvent OnSit = new();

    /// <summary>The stand-up event.</summary>
    public readonly GameEvent OnStandUp = new();

    private BonFire? lastInteractedBonFire;
    private string savedScene = "";
    private bool buttonWanted;

    /// <summary>The last scene an additive loader brought in alongside the level.</summary>
    public string SavedScene => savedScene;

    /// <summary>True from a rest until the hero stands up.</summary>
    public bool IsSitting { get; private set; }

    public void SetSavedScene(string newValue) => savedScene = newValue ?? "";

    public void SetBonFire(BonFire? _fire) => fire = _fire;

    public BonFire? GetLastInteractedBonfire() => lastInteractedBonFire;

    /// <summary>Shows or hides the bonfire button; while the hero sits it waits until he stands up.</summary>
    public void SetBonFireButton(bool value)
    {
        buttonWanted = value;
        bonfireInteractionButton?.SetActive(value && !IsSitting);
    }

    /// <summary>The hero sits down at the current bonfire: the world resets.</summary>
    public void FireInteract()
    {
        lastInteractedBonFire = fire;
        if (fire is { SceneToLoad.Length: > 0 } && World.FindSystem<SceneLoader>() is { } loader && !IsLoadedOrLoading(loader, fire.SceneToLoad))
        {
            loader.LoadSceneAsync(fire.SceneToLoad, LoadMode.Additive);
        }

        IsSitting = true;
        OnSit.Raise(this);
    }

    /// <summary>The hero gets up from the bonfire.</summary>
    public void StandUp()
    {
        FadeScreen.Instance?.SwitchToMainCam();
        CanvasGroupToggle.Set(fireMenu, false);
        CanvasGroupToggle.Set(mainButtons, true);
        IsSitting = false;
        SetBonFireButton(buttonWanted);
        OnStandUp.Raise(this);
    }

    protected override void OnCreate()
    {
        World.Services.Register(this);
        fire ??= World.FindObjectOfType<BonFire>();
        lastInteractedBonFire = fire;
    }

    protected override void OnStart()
    {
        OnSit.Subscribe(FireMenu_OnSit);
        CanvasGroupToggle.Set(fireMenu, false);
        SetBonFireButton(false);
    }

    // Two rests in a row must not load the scene twice while the first load still runs.
    private static bool IsLoadedOrLoading(SceneLoader loader, string scene)
    {
        if (loader.IsLoaded(scene))
        {
            return true;
        }

        foreach (var op in loader.Pending)
        {
            if (!op.IsUnload && !op.IsDone && op.SceneName == scene)
            {
                return true;
            }
        }

        return false;
    }

    private void FireMenu_OnSit(object sender)
    {
        if (FadeScreen.Instance is { } fader)
        {
            // A level without a bonfire has no camera of its own to cut to: the hero wakes at its start.
            if (lastInteractedBonFire?.GetBonFireCameraObject() is { } camera)
            {
                // A bonfire camera stays active after standing up; activating it again would change
                // nothing, and the camera of a later rest elsewhere would stay live. Off first, it goes
                // live when the fader switches it on.
                if (camera.ActiveSelf && World.FindSystem<CameraSystem>()?.Live?.Object != camera)
                {
                    camera.SetActive(false);
                }

                fader.SwitchToOtherCam(camera);
            }
            else
            {
                fader.CasualFade(fader.fadeTime);
            }
        }

        CanvasGroupToggle.Set(fireMenu, true);
        CanvasGroupToggle.Set(mainButtons, false);
        SetBonFireButton(buttonWanted);
    }
}

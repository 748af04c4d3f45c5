using System.Numerics;
using Duskwend.Engine.Cameras;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Mathematics;
using Duskwend.Game.Core;
using Duskwend.Game.Flow;
using Duskwend.Game.Interactables;
using Duskwend.Game.Player;
using Duskwend.Game.Story;

namespace Duskwend.Game.Tests.Play;

/// <summary>The end of the sewers walked with scripted input: the key room, the lever, the drawbridge and the gated exit.</summary>
public sealed class SewersDoorsPlayTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create(seed: 7);
    private readonly SceneObject hero;

    public SewersDoorsPlayTests()
    {
        host.LoadScene("SewersScene");
        hero = host.World.Find("Player")!;
        host.Step(2);
    }

    public void Dispose() => host.Dispose();

    private Vector3 Feet => hero.Transform.Position;

    private bool Shown(string path) => host.World.Find("ExitHUD")!.Transform.Find(path)!.Object.ActiveSelf;

    private bool UseButtonShown => InteractionMenu.Instance!.interactWithObjectButton!.ActiveSelf;

    /// <summary>Walks with the stick through the points in turn; false if he got stuck on the way.</summary>
    private bool Walk(params Vector3[] points)
    {
        var input = host.World.Input;
        foreach (var point in points)
        {
            var reached = host.StepUntil(() =>
            {
                var to = (point - Feet).Flat();
                if (to.Length() < 0.35f)
                {
                    return true;
                }

                to = Vector3.Normalize(to);
                input.SetAxis("MoveX", to.X);
                input.SetAxis("MoveY", to.Z);
                return false;
            }, 60 * 15);
            input.SetAxis("MoveX", 0f);
            input.SetAxis("MoveY", 0f);
            if (!reached)
            {
                return false;
            }
        }

        host.Step(2);
        return true;
    }

    private void Press(string action)
    {
        host.World.Input.SetHeld(action, true);
        host.Step();
        host.World.Input.SetHeld(action, false);
        host.Step();
    }

    [Fact]
    public void He_takes_the_key_throws_the_lever_crosses_the_bridge_and_leaves_through_the_opened_gate()
    {
        // The route is what is played here; the cistern's fights are played elsewhere.
        var foes = new List<SceneObject>();
        host.World.FindObjectsWithTag("Enemy", foes);
        foreach (var foe in foes)
        {
            foe.SetActive(false);
        }

        var exit = host.World.Find("ExitToCistern")!.GetComponent<LevelTransitionTrigger>()!;
        var key = host.World.Find("Doors/GateKey/Key")!;
        var interaction = hero.GetComponent<InteractionLogic_Player>()!;
        var cameras = host.World.GetSystem<CameraSystem>();
        hero.GetComponent<CharacterLocomotion>()!.MoveToPosition(new Vector3(0f, 0.5f, 73.6f)); // the foot of the cistern stairs
        host.Step(3);

        Assert.True(Walk(new Vector3(6f, 0.5f, 75.75f), new Vector3(10.5f, 0.5f, 76.5f), new Vector3(12.9f, 0.5f, 79.9f)), $"stuck at {Feet} on the way to the key");
        Assert.False(key.ActiveSelf);
        Assert.False(exit.locked);

        Assert.True(Walk(new Vector3(10.5f, 0.5f, 75.75f), new Vector3(6f, 0.5f, 75.75f), new Vector3(3.5f, 0.5f, 84.5f), new Vector3(-5f, 0.5f, 85.6f), new Vector3(-5f, 0.5f, 88.4f)), $"stuck at {Feet} on the way to the lever");
        Assert.True(UseButtonShown);

        // The raised bridge stands in the way: pushing on goes nowhere.
        host.World.Input.SetAxis("MoveY", 1f);
        host.StepSeconds(1.5f);
        host.World.Input.SetAxis("MoveY", 0f);
        Assert.InRange(Feet.Z, 88f, 89.6f);
        Assert.True(Walk(new Vector3(-5f, 0.5f, 88.4f)));
        Assert.True(UseButtonShown);

        var lowered = 0;
        host.World.Find("Doors/BridgeLever")!.GetComponent<LeverAnimEvent>()!.OnLeverActivated.Subscribe(_ => lowered++);
        Press("Interact");
        Assert.True(interaction.isInteracting);
        Assert.True(host.StepUntil(() => !interaction.isInteracting, 60 * 4), "the interaction never ended");
        Assert.Equal(1, lowered);
        host.StepSeconds(1f);
        Assert.Equal("MainVirtualCamera", cameras.Live?.Object.Name);

        // A thrown lever is spent: no button, and the key does nothing more.
        Assert.True(Walk(new Vector3(-5f, 0.5f, 87.4f), new Vector3(-5f, 0.5f, 88.4f)));
        Assert.False(UseButtonShown);
        Press("Interact");
        host.StepSeconds(2f);
        Assert.Equal(1, lowered);
        Assert.False(interaction.isInteracting);

        Assert.True(Walk(new Vector3(-5f, 0.5f, 91.5f)), $"stuck at {Feet} before the bridge");
        Assert.InRange(Feet.Y, 0.5f, 0.7f); // on the deck, not in the outfall
        Assert.True(Walk(new Vector3(-5f, 0.5f, 95f)), $"stuck at {Feet} on the far bank");

        // The furthest level reached so far: walking into the opened exit brings up the end-of-level
        // screen, a menu that takes the stick, so he stops there with the bars raised before him.
        Walk(new Vector3(-5f, 0.5f, 99.5f));
        Assert.True(host.World.FindObjectOfType<EndGameMenu>()!.Shown, $"no end-of-level screen at {Feet}");
        Assert.False(Shown("LockedIndicator"));
        Assert.True(host.World.Find("Doors/ExitDoor")!.GetComponent<DoorGate>()!.ShownOpen);
        Assert.Equal(0, host.World.ErrorCount);
    }
}

using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.UI;
using Duskwend.Game.Core;
using Duskwend.Game.Flow;
using Duskwend.Game.Interactables;
using Duskwend.Game.Progression;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Bosses;

/// <summary>
/// The shipped arena kit, bar and portal in a scene, played with the stick: the hero starts in the door
/// volume of "BossFrameworkTest", whose stand-in boss is made of the brute's body.
/// </summary>
public sealed class BossArenaPlayTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create(seed: 3);
    private readonly SceneObject hero;
    private readonly StandInBoss boss;
    private readonly BossHPAppear bar;
    private readonly SceneObject curtain;
    private readonly SceneObject portal;

    public BossArenaPlayTests()
    {
        host.LoadScene("BossFrameworkTest");
        var world = host.World;
        hero = world.Find("Player")!;
        hero.GetComponent<Health>()!.isInvinsible = true;
        boss = world.Find("Warden")!.GetComponent<StandInBoss>()!;
        bar = world.FindObjectOfType<BossHPAppear>()!;
        curtain = world.Find("Arena")!.Transform.Find("Gate/Curtain")!.Object;
        portal = world.Find("Portal")!;
        host.Step(2);
    }

    public void Dispose() => host.Dispose();

    private Vector3 Feet => hero.Transform.Position;

    /// <summary>Holds the stick towards the point until he is there; false when he got no nearer in the time.</summary>
    private bool Walk(Vector3 point, float seconds = 8f)
    {
        var input = host.World.Input;
        var reached = host.StepUntil(() =>
        {
            var to = (point - Feet).Flat();
            if (to.Length() < 0.4f)
            {
                return true;
            }

            to = Vector3.Normalize(to);
            input.SetAxis("MoveX", to.X);
            input.SetAxis("MoveY", to.Z);
            return false;
        }, (int)(seconds * 60));
        input.SetAxis("MoveX", 0f);
        input.SetAxis("MoveY", 0f);
        host.Step();
        return reached;
    }

    [Fact]
    public void The_hero_is_held_through_the_introduction_shut_in_for_the_fight_and_carried_out_by_the_portal()
    {
        // The introduction: the HUD and its stick are gone, so he cannot walk off.
        var start = Feet;
        Assert.False(Walk(new Vector3(0f, 0f, -3f), seconds: 2f));
        Assert.True(Vector3.Distance(start, Feet) < 0.2f);
        Assert.Equal(0f, host.World.Find("MainCanvas")!.GetComponent<CanvasGroup>()!.alpha);

        // The fight: the bar names the boss, sized to the hero's damage, and the gate seals behind him.
        Assert.True(host.StepUntil(() => boss.activated, 60 * 10));
        Assert.True(bar.realUI!.Object.ActiveSelf);
        Assert.Equal("The Drowned Warden", bar.nameField!.Text);
        var health = boss.GetComponent<Health>()!;
        Assert.Equal(250f + (hero.GetComponent<Attack>()!.damage * 2.1f), health.GetMaxHealth(), 0.01f);
        host.StepSeconds(2f);
        Assert.True(curtain.ActiveSelf);
        Assert.False(Walk(new Vector3(0f, 0f, -3f), seconds: 3f));
        Assert.True(Feet.Z > 0.2f);

        // The death: the bar goes, the portal shows with the arrow on it, and it carries him back to the gate's far side.
        Assert.Null(Pointer.Instance!.pointerTarget);
        using (host.World.Enter())
        {
            health.TakeDamage(health.GetMaxHealth(), false, null);
        }

        Assert.False(bar.realUI.Object.ActiveSelf);
        Assert.True(portal.ActiveSelf);
        Assert.Same(portal.Transform, Pointer.Instance.pointerTarget);
        var fader = FadeScreen.Instance!.blackScreen!;
        var input = host.World.Input;
        Assert.True(host.StepUntil(() =>
        {
            input.SetAxis("MoveY", 1f);
            return Feet.Z < 0f;
        }, 60 * 10));
        input.SetAxis("MoveY", 0f);
        Assert.True(Vector3.Distance(host.World.Find("PortalExit")!.Transform.Position, Feet) < 0.3f);
        var darkest = 0f;
        for (var i = 0; i < 18; i++)
        {
            host.Step();
            darkest = MathF.Max(darkest, fader.alpha);
        }

        Assert.True(darkest > 0.8f);
        Assert.Equal(0f, fader.alpha);

        // A rest lowers the curtain and leaves the boss dead.
        BonFireMenu.Instance!.FireInteract();
        Assert.False(curtain.ActiveSelf);
        Assert.True(health.IsDead());
        Assert.True(portal.ActiveSelf);
    }
}

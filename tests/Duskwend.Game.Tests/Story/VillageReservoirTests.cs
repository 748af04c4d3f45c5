/*
 * Tests the reservoir's choice on an empty arena, with fighters built in code so that positions
 * and groups are known exactly. `Walker` makes a fighter, `Reservoir` places the component with
 * its groups filled in, and the tests then make a choice, fire the interaction and the stand-up
 * through the arena's hub, and read where each fighter was sent. The last test leaves the arena
 * aside and loads a faulty template from a small content folder of its own. At run time uneven
 * groups are tolerated, while the content check rejects a short one.
 */
using System.Numerics;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Navigation;
using Duskwend.Game.Core;
using Duskwend.Game.Story;
using Duskwend.Game.Tests.Enemies;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Story;

/// <summary>The reservoir's choice on a bare floor: the orders it gives, and groups authored short or with holes.</summary>
public sealed class VillageReservoirTests : IDisposable
{
    private readonly EnemyArena arena = new();
    /// <summary>
    /// Used by the content check alone, so in the other tests the folder never exists and `Dispose`
    /// has nothing to delete.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "duskwend-reservoir-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        arena.Dispose();
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Passing `active: false` makes a fighter that is hidden until the reservoir swaps it in.
    /// </summary>
    private SceneObject Walker(string name, Vector3 at, bool active = true) =>
        ObjectBuilder.Create(arena.World, name, active: active).At(at).With<NavAgent>().With<Health>().With<Attack>().With<AI_Movement>().Build();

    /// <summary>
    /// The groups are handed over while the object is being built, and the arena steps once before
    /// the test makes its choice.
    /// </summary>
    private Village_Reservoir Reservoir(Action<Village_Reservoir> configure)
    {
        ObjectBuilder.Create(arena.World, "Reservoir").With<Village_Reservoir>(out var reservoir, configure).Build();
        arena.Host.Step();
        return reservoir;
    }

    /// <summary>
    /// Null means that nobody touched the reservoir; fixing it stands for `EvilWon.False` and
    /// destroying it for `EvilWon.True`.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(EvilWon.False)]
    [InlineData(EvilWon.True)]
    public void A_stand_up_sends_nobody_before_a_choice_and_after_one_the_winners_to_the_losers_first(EvilWon? choice)
    {
        // Both fighters stand active from the start, so only the choice keeps them where they are.
        var guard = Walker("Guard", new Vector3(-6f, 0f, 0f));
        // Neither fighter stands at the origin, because a destination of zero is read below as no
        // order given.
        var raider = Walker("Raider", new Vector3(6f, 0f, 4f));
        var reservoir = Reservoir(r =>
        {
            r.guards_Active = [guard];
            r.enemies_Active = [raider];
        });
        if (choice == EvilWon.False)
        {
            reservoir.FixTheReservoir();
        }
        else if (choice == EvilWon.True)
        {
            reservoir.DestroyTheReservoir();
        }

        // The interaction is fired before the stand-up, and it is after the stand-up that orders
        // are expected.
        arena.Hub.FireInteract();
        arena.Hub.StandUp();

        var guardGoal = guard.GetComponent<AI_Movement>()!.GetCurrentDestination();
        var raiderGoal = raider.GetComponent<AI_Movement>()!.GetCurrentDestination();
        // After a fix the guard heads for (6, 0, 4) and the raider keeps zero; after a destruction
        // the raider heads for (-6, 0, 0) and the guard keeps zero. With no choice both stay at
        // zero.
        Assert.Equal(choice == EvilWon.False ? raider.Transform.Position : Vector3.Zero, guardGoal);
        Assert.Equal(choice == EvilWon.True ? guard.Transform.Position : Vector3.Zero, raiderGoal);
    }

    [Fact]
    public void Groups_authored_short_or_with_a_hole_are_swapped_as_far_as_they_go_and_give_no_orders_without_a_first_entry()
    {
        var idleA = Walker("IdleA", new Vector3(-4f, 0f, 0f));
        var idleB = Walker("IdleB", new Vector3(-2f, 0f, 0f));
        var activeA = Walker("ActiveA", new Vector3(-4f, 0f, 0f), active: false);
        var idleRaider = Walker("IdleRaider", new Vector3(4f, 0f, 0f));
        var reservoir = Reservoir(r =>
        {
            // Two idle guards face one active guard: the first is swapped for ActiveA, and the
            // second is hidden with nobody to replace it.
            r.guards_Init = [idleA, idleB];
            r.guards_Active = [activeA];
            r.enemies_Init = [idleRaider];
            // The list has an entry but it is null, so the idle raider is hidden, nothing appears
            // in its place and the guards have no first enemy to walk to.
            r.enemies_Active = [null];
        });

        reservoir.FixTheReservoir();
        arena.Hub.FireInteract();
        arena.Hub.StandUp();

        Assert.Equal((false, false, true, false), (idleA.ActiveSelf, idleB.ActiveSelf, activeA.ActiveSelf, idleRaider.ActiveSelf));
        // The guards won and ActiveA is standing, yet it gets no destination, because the losers'
        // first entry is the hole.
        Assert.Equal(Vector3.Zero, activeA.GetComponent<AI_Movement>()!.GetCurrentDestination());
        Assert.Equal(0, arena.World.ErrorCount);
    }

    [Theory]
    [InlineData("\"guards_Init\": [\"A\", \"B\"], \"guards_Active\": [\"A\"]", "guards_Active", "needs an entry for each of the 2 in 'guards_Init'; it has 1")]
    [InlineData("\"enemies_Init\": [\"A\"], \"enemies_Active\": []", "enemies_Active", "needs an entry for each of the 1 in 'enemies_Init'; it has 0")]
    public void A_group_shorter_than_its_standing_version_fails_the_content_check_naming_the_field(string groups, string field, string says)
    {
        // The least content this test needs: the layers file copied from the real library and one
        // template holding the groups under test.
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        File.Copy(Path.Combine(ContentLibrary.DefaultRoot, "layers.json"), Path.Combine(root, "layers.json"));
        File.WriteAllText(
            Path.Combine(root, "templates", "reservoir.template.json"),
            "{ \"name\": \"Reservoir\", \"components\": [ { \"type\": \"Village_Reservoir\", " + groups + " } ], \"children\": [ { \"name\": \"A\" }, { \"name\": \"B\" } ] }");
        // Declared with `using`, so this host is gone before `Dispose` deletes the folder it reads
        // from.
        using var host = new HeadlessHost(new HeadlessOptions { Content = new ContentLibrary(root) });

        var error = Assert.Throws<ContentException>(() => host.World.Instantiate(host.World.Content.LoadTemplate("reservoir")));

        // File, field and full message must all match on one error. In the first row two standing
        // guards against one active must give "each of the 2" and "it has 1"; the second row shows
        // that an empty list is reported too.
        Assert.Contains(error.Errors, e => e.File == "templates/reservoir.template.json" && e.Field == field && e.Message == says);
    }
}

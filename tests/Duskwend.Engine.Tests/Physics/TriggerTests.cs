/*
 * Checks which enter, stay and exit calls reach the objects on both sides of a trigger, and in
 * what order. Recorder components append each call to one shared list, so a test moves, disables
 * or destroys something, steps the host and compares the list. The movers usually start outside
 * the zone and get at least one step there before they jump in. Calls come from physics steps,
 * which by default are 0.02 s long against frames of 1/60 s, so exact lists need either equal step
 * lengths or cases without stays.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Physics;

namespace Duskwend.Engine.Tests.Physics;

public sealed class TriggerTests : PhysicsFixture
{
    /// <summary>
    /// Shared by all recorders of a test, which makes the order between the two objects visible.
    /// </summary>
    private readonly List<string> calls = [];

    private SceneObject Zone(string name, Vector3 position, float size = 2f)
    {
        return ObjectBuilder.Create(World, name).At(position)
            .With<BoxCollider>(b =>
            {
                b.size = new Vector3(size);
                b.isTrigger = true;
            })
            .With<Recorder>(r => r.log = calls).Build();
    }

    private SceneObject Mover(string name, Vector3 position)
    {
        return ObjectBuilder.Create(World, name).Tagged("Player").At(position)
            .With<SphereCollider>(s => s.radius = 0.25f)
            .With<Recorder>(r => r.log = calls).Build();
    }

    [Fact]
    public void Enter_then_stay_every_step_then_exit_reach_both_objects()
    {
        Zone("Zone", Vector3.Zero);
        var hero = Mover("Hero", new Vector3(5f, 0f, 0f));
        Host.Step(3);
        Assert.Empty(calls);

        hero.Transform.Position = Vector3.Zero;
        // Equal step lengths make each frame below give exactly one round of calls.
        World.Time.FixedDeltaTime = 1f / 60f; // one physics step per frame
        Host.Step();
        // The first physics step inside reports enter alone; stay begins with the following one.
        Assert.Equal(["Zone.enter(Hero)", "Hero.enter(Zone)"], calls);
        calls.Clear();
        Host.Step(2);
        Assert.Equal(["Zone.stay(Hero)", "Hero.stay(Zone)", "Zone.stay(Hero)", "Hero.stay(Zone)"], calls);
        calls.Clear();
        hero.Transform.Position = new Vector3(0f, 0f, 1.2f);
        Host.Step();
        Assert.Equal(["Zone.stay(Hero)", "Hero.stay(Zone)"], calls); // still touching: 1.2 - 0.25 < 1
        calls.Clear();
        hero.Transform.Position = new Vector3(0f, 0f, 1.3f);
        // 1.3 - 0.25 = 1.05 lies beyond the zone's edge at 1, and the step that reports exit sends
        // no stay.
        Host.Step();
        Assert.Equal(["Zone.exit(Hero)", "Hero.exit(Zone)"], calls);
        calls.Clear();
        Host.Step(3);
        Assert.Empty(calls);
    }

    [Fact]
    public void Stay_is_called_once_per_physics_step_not_per_frame()
    {
        Zone("Zone", Vector3.Zero);
        var hero = Mover("Hero", new Vector3(5f, 0f, 0f));
        Host.Step();
        hero.Transform.Position = Vector3.Zero;
        Host.StepSeconds(1f); // 60 frames of 1/60 s, 50 physics steps of 0.02 s
        Assert.Equal(1, calls.Count(c => c == "Zone.enter(Hero)"));
        // Of about 50 physics steps one goes to enter, which leaves 49; the range allows for one
        // step more or less from rounding.
        Assert.InRange(calls.Count(c => c == "Zone.stay(Hero)"), 48, 50);
    }

    [Fact]
    public void Disabled_components_get_no_calls()
    {
        var zone = Zone("Zone", Vector3.Zero);
        var hero = Mover("Hero", new Vector3(5f, 0f, 0f));
        // Only the recorder is switched off. The hero's collider stays in the world, so the zone
        // still gets its calls.
        hero.GetComponent<Recorder>()!.Enabled = false;
        Host.Step();
        hero.Transform.Position = Vector3.Zero;
        // One frame of 1/60 s can pass without a physics step of 0.02 s; several frames cover at
        // least one.
        Host.Step(3);
        Assert.Contains("Zone.enter(Hero)", calls);
        Assert.DoesNotContain(calls, c => c.StartsWith("Hero.", StringComparison.Ordinal));
        Assert.NotNull(zone);
    }

    [Fact]
    public void A_static_zone_lying_on_a_static_floor_reports_nothing()
    {
        Zone("Zone", Vector3.Zero);
        Box("Floor", new Vector3(0f, -1f, 0f), new Vector3(10f, 1f, 10f));
        // The two boxes do overlap, between y = -1 and -0.5, but neither ever moves, so no pair is
        // reported.
        Host.Step(5);
        Assert.Empty(calls);
    }

    [Fact]
    public void Teleporting_out_reports_exit()
    {
        Zone("Zone", Vector3.Zero);
        var hero = Mover("Hero", new Vector3(5f, 0f, 0f));
        Host.Step();
        hero.Transform.Position = Vector3.Zero;
        Host.Step(3);
        calls.Clear();
        hero.Transform.Position = new Vector3(100f, 0f, 0f);
        Host.Step(2);
        // The second frame adds nothing, so exit is sent once and no stay follows it.
        Assert.Equal(["Zone.exit(Hero)", "Hero.exit(Zone)"], calls);
    }

    [Fact]
    public void A_controller_teleported_by_disabling_it_leaves_and_enters_again()
    {
        Floor();
        // Raised by 1 so that the zone spans y = 0 to 2, where the controller's capsule stands.
        Zone("Zone", new Vector3(0f, 1f, 0f));
        var hero = Controller("Hero", new Vector3(8f, 0f, 0f));
        hero.Object.AddComponent(new Recorder { log = calls });
        Host.Step();
        hero.Enabled = false;
        hero.Transform.Position = Vector3.Zero;
        hero.Enabled = true;
        Host.Step(2);
        // Contains instead of an exact list, since a stay may already have followed within the two
        // frames.
        Assert.Contains("Zone.enter(Hero)", calls);
        calls.Clear();

        // The hero's MoveToPosition: out of the zone in one frame.
        hero.Enabled = false;
        hero.Transform.Position = new Vector3(-8f, 0f, 0f);
        hero.Enabled = true;
        Host.Step(2);
        // Stays are filtered out, so the check is that leaving gives one exit on each side and no
        // new enter.
        Assert.Equal(["Zone.exit(Hero)", "Hero.exit(Zone)"], calls.Where(c => !c.Contains("stay")));
    }

    [Fact]
    public void Deactivating_an_object_inside_a_zone_reports_exit_to_the_zone_only()
    {
        Zone("Zone", Vector3.Zero);
        var hero = Mover("Hero", new Vector3(5f, 0f, 0f));
        Host.Step();
        hero.Transform.Position = Vector3.Zero;
        Host.Step(3);
        calls.Clear();

        hero.SetActive(false);
        Host.Step(3);
        // The recorder sits on the deactivated object, so only the zone's side is still able to
        // receive the call.
        Assert.Equal(["Zone.exit(Hero)"], calls);
        calls.Clear();

        // Coming back inside counts as a fresh arrival.
        hero.SetActive(true);
        Host.Step(2);
        // Only the first two entries are checked because stays may come after them.
        Assert.Equal("Zone.enter(Hero)", calls[0]);
        Assert.Equal("Hero.enter(Zone)", calls[1]);
    }

    [Fact]
    public void Deactivating_the_zone_reports_exit_to_the_object_inside_only()
    {
        var zone = Zone("Zone", Vector3.Zero);
        var hero = Mover("Hero", new Vector3(5f, 0f, 0f));
        Host.Step();
        hero.Transform.Position = Vector3.Zero;
        Host.Step(3);
        calls.Clear();
        zone.SetActive(false);
        Host.Step(2);
        Assert.Equal(["Hero.exit(Zone)"], calls);
        calls.Clear();
        // The pair already ended when the zone was deactivated, so destroying it must not report a
        // second exit.
        World.Destroy(zone);
        Host.Step(2);
        Assert.Empty(calls);
    }

    [Fact]
    public void Disabling_only_the_collider_reports_exit_to_both_objects_still_active()
    {
        Zone("Zone", Vector3.Zero);
        var hero = Mover("Hero", new Vector3(5f, 0f, 0f));
        Host.Step();
        hero.Transform.Position = Vector3.Zero;
        Host.Step(3);
        calls.Clear();
        // Both objects and their recorders stay active, so each side hears of the exit, unlike
        // when a whole object is deactivated.
        hero.GetComponent<SphereCollider>()!.Enabled = false;
        Host.Step(2);
        Assert.Equal(["Zone.exit(Hero)", "Hero.exit(Zone)"], calls);
    }

    [Fact]
    public void A_component_that_deactivates_its_object_on_enter_gets_no_further_calls()
    {
        // A projectile: it deactivates itself at the first thing it touches.
        Box("Wall", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 1f));
        var projectile = ObjectBuilder.Create(World, "Projectile").At(Vector3.Zero)
            .With<SphereCollider>(s =>
            {
                s.radius = 0.2f;
                s.isTrigger = true;
            })
            .With<Recorder>(r =>
            {
                r.log = calls;
                r.deactivateOnEnter = true;
            }).Build();
        // The wall's face is at z = 4.5 and the radius is 0.2, so contact comes after about 22
        // moves of 0.2. The limit of 60 only ends the loop if no contact is ever reported.
        for (var i = 0; i < 60 && projectile.ActiveSelf; i++)
        {
            projectile.Transform.Position += new Vector3(0f, 0f, 0.2f);
            Host.Step();
        }

        Assert.False(projectile.ActiveSelf);
        Host.Step(3);
        // The wall has no recorder, and the projectile gets neither stay nor exit once it has
        // deactivated itself.
        Assert.Equal(["Projectile.enter(Wall)"], calls);
    }

    [Fact]
    public void Two_triggers_report_to_each_other_and_layers_can_be_ignored()
    {
        Zone("A", Vector3.Zero);
        var b = Zone("B", new Vector3(5f, 0f, 0f));
        b.Layer = 4;
        Host.Step();
        // The zone now spans x = 0 to 2 and overlaps the other one, which ends at 1.
        b.Transform.Position = new Vector3(1f, 0f, 0f);
        Host.Step(2);
        Assert.Equal(1, calls.Count(c => c == "A.enter(B)"));
        Assert.Equal(1, calls.Count(c => c == "B.enter(A)"));
        calls.Clear();

        // The zones still overlap; ignoring their layers ends the pair, and both sides get a
        // regular exit.
        Physics.IgnoreLayerCollision(0, 4);
        Host.Step(2);
        Assert.Equal(["A.exit(B)", "B.exit(A)"], calls);
    }

    /// <summary>
    /// Logs each trigger call as receiver, event and other object, and can deactivate its own
    /// object from inside the enter call.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> log = [];
        public bool deactivateOnEnter;

        protected override void OnTriggerEnter(Collider other)
        {
            log.Add(string.Concat(Name, ".enter(", other.Name, ")"));
            // Runs after logging, so the enter that causes the deactivation is still in the list.
            if (deactivateOnEnter)
            {
                Object.SetActive(false);
            }
        }

        protected override void OnTriggerStay(Collider other)
        {
            // Drops stays once the list is full at a capacity of 1000 or more. A List that doubles
            // from 4 gets there at 1024 entries. Enter and exit are added regardless.
            if (log.Count < log.Capacity || log.Capacity < 1000)
            {
                log.Add(string.Concat(Name, ".stay(", other.Name, ")"));
            }
        }

        protected override void OnTriggerExit(Collider other) => log.Add(string.Concat(Name, ".exit(", other.Name, ")"));
    }
}

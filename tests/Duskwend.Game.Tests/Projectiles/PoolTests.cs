/*
 * Exercises EfficientSpawner as a ring of reusable copies: which copy a spawn returns, what state
 * a reused copy starts in, and what bad pools or unknown tags lead to. The Spawner helper builds
 * the pool from code and steps the host once before handing it over. The tests then stay inside
 * the entered world, spawn straight from the pool and step the host to let shots fly, leave trails
 * or time out.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Effects;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Physics;
using Duskwend.Game.Projectiles;

namespace Duskwend.Game.Tests.Projectiles;

public sealed class PoolTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Gives a shot what these tests look at: a trigger collider, the flight logic and a trail
    /// whose points the reuse test reads.
    /// </summary>
    private static ObjectTemplate Shot(string name) => ObjectTemplate.FromCode(name, o =>
    {
        o.AddComponent<SphereCollider>().isTrigger = true;
        o.AddComponent<ProjectileLogic>();
        o.AddComponent<TrailRenderer>();
    });

    private EfficientSpawner Spawner(params EfficientSpawner.Pool[] pools)
    {
        var spawner = ObjectBuilder.Create(host.World, "Pool").With<EfficientSpawner>(s => s.pools = [.. pools]).Build()
            .GetComponent<EfficientSpawner>()!;
        host.Step();
        return spawner;
    }

    [Fact]
    public void Copies_come_out_in_ring_order_and_a_burst_takes_the_oldest_while_it_flies()
    {
        var spawner = Spawner(new EfficientSpawner.Pool { tag = "Bullet", template = Shot("Bolt"), size = 3 });
        using var running = host.World.Enter();
        var a = spawner.SpawnFromPool("Bullet", new Vector3(1f, 1f, 0f), Quaternion.Identity)!;
        var b = spawner.SpawnFromPool("Bullet", new Vector3(2f, 1f, 0f), Quaternion.Identity)!;
        var c = spawner.SpawnFromPool("Bullet", new Vector3(3f, 1f, 0f), Quaternion.Identity)!;
        // Only the first copy is launched. The empty layer mask keeps it from hitting anything,
        // and three frames are far less than its lifetime, so it is still in the air when its turn
        // comes round again.
        a.GetComponent<ProjectileLogic>()!.Setup(new Vector3(1f, 1f, 50f), default, 1f, 10f);
        host.Step(3);
        Assert.True(a.ActiveSelf);

        // With three copies in the ring, the fourth request wraps round to the first one even
        // though it is flying; the fifth, at the end of the test, goes on to the second.
        var fourth = spawner.SpawnFromPool("Bullet", new Vector3(9f, 1f, 0f), Quaternion.Identity);

        Assert.Same(a, fourth);
        Assert.Equal(3, new[] { a, b, c }.Distinct().Count());
        Assert.Equal(new Vector3(9f, 1f, 0f), a.Transform.Position);
        Assert.False(a.GetComponent<ProjectileLogic>()!.fly); // its earlier flight ended without an impact
        // Three children still: the burst took over a copy and created no fourth.
        Assert.Equal(3, spawner.Transform.ChildCount);
        Assert.Same(b, spawner.SpawnFromPool("Bullet", Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void A_reused_copy_starts_clean()
    {
        // A ring of one hands the same copy back on the next spawn, so anything left over from the
        // first flight would show.
        var spawner = Spawner(new EfficientSpawner.Pool { tag = "Bullet", template = Shot("Bolt"), size = 1 });
        using var running = host.World.Enter();
        var copy = spawner.SpawnFromPool("Bullet", Vector3.Zero, Quaternion.Identity)!;
        var shot = copy.GetComponent<ProjectileLogic>()!;
        shot.Setup(new Vector3(0f, 0f, 100f), LayerMask.All, 0f, 25f);
        host.Step(10);
        Assert.True(copy.GetComponent<TrailRenderer>()!.Points.Length > 0);

        spawner.SpawnFromPool("Bullet", new Vector3(5f, 0f, 0f), Quaternion.Identity);
        // These steps give leftovers time to show themselves: a flight flag still set would move
        // the copy and advance its timer.
        host.Step(5);

        Assert.False(shot.fly);
        Assert.Equal(0f, shot.turnOffTimer);
        Assert.Equal(Vector3.Zero, shot.moveDir);
        Assert.Equal(new Vector3(5f, 0f, 0f), copy.Transform.Position); // not set up: it waits where it was put
        foreach (var point in copy.GetComponent<TrailRenderer>()!.Points)
        {
            Assert.Equal(new Vector3(5f, 0f, 0f), point.Position); // no streak back to the old flight
        }
    }

    [Fact]
    public void A_missing_or_empty_tag_is_a_log_line_and_no_copy_moves()
    {
        // Three entries, one usable ring: the empty pool gets no copies and the second "Bullet" is
        // dropped, so RingSize is 2 and not 5 or 7. For pools built from code these faults are
        // logged, whereas in a JSON template they throw.
        var spawner = Spawner(
            new EfficientSpawner.Pool { tag = "Bullet", template = Shot("Bolt"), size = 2 },
            new EfficientSpawner.Pool { tag = "Empty", template = Shot("Other"), size = 0 },
            new EfficientSpawner.Pool { tag = "Bullet", template = Shot("Twice"), size = 5 });
        using var running = host.World.Enter();

        Assert.Null(spawner.SpawnFromPool("Nothing", Vector3.One, Quaternion.Identity));
        Assert.Null(spawner.SpawnFromPool("Empty", Vector3.One, Quaternion.Identity));

        // A pool refused for its size leaves its tag unknown, so both spawns log the same kind of
        // message.
        Assert.Contains(host.LogLines.Lines, l => l.Message == "No tag for Nothing");
        Assert.Contains(host.LogLines.Lines, l => l.Message == "No tag for Empty");
        Assert.Contains(host.LogLines.Lines, l => l.Message.Contains("pool 'Empty' has size 0"));
        Assert.Contains(host.LogLines.Lines, l => l.Message.Contains("pool 'Bullet' is listed twice"));
        Assert.Equal(2, spawner.RingSize("Bullet"));
        // No spawn succeeded, so this also shows that copies wait switched off until they are
        // first used.
        Assert.All(spawner.Transform.Children, t => Assert.False(t.Object.ActiveSelf));
    }

    [Fact]
    public void A_copy_that_switched_itself_off_comes_back_on_its_turn()
    {
        var spawner = Spawner(new EfficientSpawner.Pool { tag = "Bullet", template = Shot("Bolt"), size = 1 });
        using var running = host.World.Enter();
        var copy = spawner.SpawnFromPool("Bullet", Vector3.Zero, Quaternion.Identity)!;
        copy.GetComponent<ProjectileLogic>()!.Setup(Vector3.UnitZ, default, 0f, 1f);
        // 2.2 seconds outlasts the default two-second lifetime, and the empty layer mask rules out
        // a hit, so the timeout is what switches the copy off.
        host.StepSeconds(2.2f);
        Assert.False(copy.ActiveSelf);

        Assert.Same(copy, spawner.SpawnFromPool("Bullet", Vector3.UnitX, Quaternion.Identity));
        Assert.True(copy.ActiveSelf);
    }
}

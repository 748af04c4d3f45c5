/*
 * Times physics queries and character movement against randomly scattered colliders in a headless
 * host. The query class scatters four collider shapes, prepares query points and directions up
 * front, and then runs the same thousand inputs through each kind of query. The movement class
 * lays a floor with crates and walks one controller over it, calling the controller directly
 * without stepping the host. Both step the host once after building, before anything is timed, and
 * use fixed seeds so that layouts repeat.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Physics;

namespace Duskwend.Benchmarks.Physics;

/// <summary>
/// Overlap queries, ray casts and capsule sweeps with 200 and with 2,000 colliders spread over a level
/// at the same density (a bigger level, not a denser one). Budget: 2,000 at most twice 200.
/// </summary>
[MemoryDiagnoser]
public class PhysicsQueryBenchmark
{
    private const int Queries = 1000;
    private HeadlessHost host = null!;
    private PhysicsWorld physics = null!;
    /// <summary>
    /// Reused by each overlap query, so the benchmark allocates no result array of its own per
    /// query.
    /// </summary>
    private readonly Collider[] results = new Collider[8];
    private Vector3[] points = [];
    private Vector3[] directions = [];

    [Params(200, 2000)]
    public int Colliders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessOptions { ContentRoot = Path.GetTempPath() });
        var world = host.World;
        // The square's side is 2 × half = 5 × √Colliders, so its area is 25 × Colliders. With 200
        // colliders half is about 35.4 and the area 5,000 m²; with 2,000 they are about 111.8 and
        // 50,000 m².
        var half = MathF.Sqrt(Colliders) * 2.5f; // 25 m² per collider
        var random = new Random(5);
        for (var i = 0; i < Colliders; i++)
        {
            var p = new Vector3(random.NextSingle() * 2f * half - half, random.NextSingle() * 2f, random.NextSingle() * 2f * half - half);
            var builder = ObjectBuilder.Create(world, $"C{i}").Tagged(SceneObject.Untagged, i % 8).At(p, new Vector3(0f, random.NextSingle() * 360f, 0f));
            // The shape follows i % 4 and the layer i % 8, so the two are tied: even layers hold
            // boxes and capsules, odd layers spheres and wedges.
            switch (i % 4)
            {
                case 0:
                    builder.With<BoxCollider>(b => b.size = new Vector3(1f, 2f, 1f));
                    break;
                case 1:
                    builder.With<SphereCollider>(s => s.radius = 0.6f);
                    break;
                case 2:
                    builder.With<CapsuleCollider>(c => c.radius = 0.4f);
                    break;
                default:
                    builder.With<WedgeCollider>(w => w.size = new Vector3(2f, 1f, 2f));
                    break;
            }

            builder.Build();
        }

        points = new Vector3[Queries];
        directions = new Vector3[Queries];
        for (var i = 0; i < Queries; i++)
        {
            points[i] = new Vector3(random.NextSingle() * 2f * half - half, 1f, random.NextSingle() * 2f * half - half);
            // A random angle turned into a unit vector on the ground plane, so the casts run level
            // and their distances are in metres.
            var a = random.NextSingle() * MathF.Tau;
            directions[i] = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
        }

        physics = world.GetSystem<PhysicsWorld>();
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(OperationsPerInvoke = Queries)]
    public int OverlapSphere()
    {
        var n = 0;
        for (var i = 0; i < Queries; i++)
        {
            // The mask has bits 0, 2, 4 and 6 set, which picks the even layers and so only the
            // boxes and capsules of the setup. Changing the layer or shape cycle there changes
            // what this measures.
            n += physics.OverlapSphere(points[i], 3f, results, new LayerMask(0b0101_0101));
        }

        return n;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int CapsuleSweep()
    {
        var n = 0;
        for (var i = 0; i < Queries; i++)
        {
            var p = points[i];
            // Query points sit at y = 1, so the capsule's two points are at y = 0.5 and 1.5.
            if (physics.CapsuleCast(p - new Vector3(0f, 0.5f, 0f), p + new Vector3(0f, 0.5f, 0f), 0.5f, directions[i], out _, 5f, LayerMask.All))
            {
                n++;
            }
        }

        return n;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int Raycast()
    {
        var n = 0;
        for (var i = 0; i < Queries; i++)
        {
            if (physics.Raycast(points[i], directions[i], out _, 10f, LayerMask.All))
            {
                n++;
            }
        }

        return n;
    }
}

/// <summary>The hero's controller walking about a level of 2,000 colliders (one Move per call).</summary>
[MemoryDiagnoser]
public class CharacterMoveBenchmark
{
    private HeadlessHost host = null!;
    private CharacterController controller = null!;
    /// <summary>
    /// Carries on through the warm-up and the timed calls, so the walk continues instead of
    /// repeating one move.
    /// </summary>
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessOptions { ContentRoot = Path.GetTempPath() });
        var world = host.World;
        // Centred at -0.5 and 1 m thick, so its top is at y = 0, where the hero starts. Its 240 m
        // side reaches past the crates, which stay within 100 m of the centre.
        ObjectBuilder.Create(world, "Floor").At(new Vector3(0f, -0.5f, 0f)).With<BoxCollider>(b => b.size = new Vector3(240f, 1f, 240f)).Build();
        var random = new Random(9);
        for (var i = 0; i < 2000; i++)
        {
            var p = new Vector3(random.NextSingle() * 200f - 100f, 0.5f, random.NextSingle() * 200f - 100f);
            ObjectBuilder.Create(world, $"Crate{i}").At(p).With<BoxCollider>().Build();
        }

        ObjectBuilder.Create(world, "Hero").At(Vector3.Zero).With(out controller, c => c.center = new Vector3(0f, 1f, 0f)).Build();
        host.Step();
        // Walks 120 moves untimed, so measuring starts with the hero already in motion.
        for (var i = 0; i < 120; i++)
        {
            Move();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public CollisionFlags Move()
    {
        frame++;
        var a = frame * 0.01f;
        // The heading turns 0.01 radians a call and each step is 0.05 m long, so the requested
        // path is a circle of radius 0.05 / 0.01 = 5 m, closed after about 628 calls. The downward
        // 0.16 in every move keeps pressing the hero onto the floor.
        return controller.Move(new Vector3(MathF.Cos(a) * 0.05f, -0.16f, MathF.Sin(a) * 0.05f));
    }
}

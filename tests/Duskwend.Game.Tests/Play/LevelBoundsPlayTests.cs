using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Navigation;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;
using Duskwend.Game.Flow;
using Duskwend.Game.Player;
using Duskwend.Game.Progression;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Play;

/// <summary>
/// Every level of the campaign, loaded headless: the hero, driven by the stick and the roll button from the
/// edges of the ground he can walk on, never leaves the level nor falls through its floor, and what the
/// level is for (its exits, bonfires and bosses) lies on the mesh he starts on.
/// </summary>
public sealed class LevelBoundsPlayTests
{
    // The far bank brings in the river and the near bank with it: the whole crossing at once.
    public static TheoryData<string> Levels =>
        ["Tutorial", "SewersScene", "BossFightArena", "Sewers", "Village", "Road", "FarBank", "Keep"];

    [Theory]
    [MemberData(nameof(Levels))]
    public void Pushing_and_rolling_outward_from_every_edge_keeps_the_hero_in_the_level_and_on_its_ground(string scene)
    {
        using var level = new BoundedLevel(scene);
        var edges = level.Edges(spacing: 6f);
        Assert.NotEmpty(edges);

        var escapes = new List<string>();
        foreach (var (at, outward) in edges)
        {
            var fault = level.PushOut(at, outward);
            if (fault is not null)
            {
                escapes.Add($"from ({at.X:0.#}, {at.Y:0.#}, {at.Z:0.#}) heading ({outward.X:0.#}, {outward.Z:0.#}): {fault}");
            }
        }

        Assert.True(escapes.Count == 0, $"{scene}: {escapes.Count} of {edges.Count} edges let the hero out\n" + string.Join("\n", escapes));
    }

    /// <summary>
    /// Places behind a gate the level opens in play, and the spot that gate leads on from; none where the way
    /// there is walked in a play test of its own.
    /// </summary>
    private static readonly Dictionary<(string, string), string?> Gated = new()
    {
        // Past the lever bridge and the keyed gate: SewersDoorsPlayTests walks it.
        [("SewersScene", "ExitToCistern")] = null,
        // The road's exit is reached by the portal that opens once its guardian falls.
        [("Road", "ExitToRiver/Volume")] = "PortalExit",
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_exit_bonfire_and_boss_lies_on_the_mesh_the_hero_starts_on(string scene)
    {
        using var level = new BoundedLevel(scene);
        var places = level.Landmarks();
        Assert.NotEmpty(places);
        Assert.All(places, p =>
        {
            var gated = Gated.TryGetValue((scene, p.Name), out var past);
            if (gated && past is null)
            {
                return;
            }

            var from = gated ? level.At(past!) : level.Start;
            Assert.True(level.Reachable(from, p.At, 3f), $"{scene}: {p.Name} at {p.At} is not reachable from {past ?? "the start"}");
        });
    }

    /// <summary>A level loaded with its foes put away, so only its ground and walls act on the hero.</summary>
    private sealed class BoundedLevel : IDisposable
    {
        private const float Probe = 1f;
        private readonly HeadlessHost host = GameHost.Create(seed: 5);
        private readonly SceneObject hero;
        private readonly NavigationSystem nav;
        private readonly Vector3 start;
        private readonly Vector3 min;
        private readonly Vector3 max;
        private readonly NavMeshPath path = new();

        public BoundedLevel(string scene)
        {
            host.LoadScene(scene);
            host.StepSeconds(0.5f); // lets the parts a level streams in at its start arrive
            hero = host.World.Find("Player")!;
            hero.GetComponent<Health>()!.isInvinsible = true;
            nav = host.World.GetSystem<NavigationSystem>();
            start = hero.Transform.Position;

            var foes = new List<AI_Base>();
            host.World.FindObjectsOfType(foes);
            foreach (var foe in foes)
            {
                foe.Object.SetActive(false);
            }

            // Streaming the next stretch in and sealing the way back would change the ground under the probes.
            PutAway<LoadLevelAdditive>();
            PutAway<PointOfNoReturn>();
            PutAway<LoadLevelTrigger>();
            PutAway<BossDoorTrigger>();

            var colliders = new List<Collider>();
            host.World.FindObjectsOfType(colliders);
            min = new Vector3(float.MaxValue);
            max = new Vector3(float.MinValue);
            foreach (var c in colliders)
            {
                if (NavigationSystem.IsStatic(c, out _))
                {
                    var b = c.bounds;
                    min = Vector3.Min(min, b.center - b.size * 0.5f);
                    max = Vector3.Max(max, b.center + b.size * 0.5f);
                }
            }
        }

        public void Dispose() => host.Dispose();

        private void PutAway<T>()
            where T : Component
        {
            var list = new List<T>();
            host.World.FindObjectsOfType(list);
            foreach (var c in list)
            {
                c.Object.SetActive(false);
            }
        }

        public Vector3 Start => start;

        public Vector3 At(string name) => host.World.Find(name)!.Transform.Position;

        public bool Reachable(Vector3 from, Vector3 at, float near) =>
            nav.SamplePosition(from, out var a, near) && nav.SamplePosition(at, out var b, near) && nav.Mesh.IsReachable(a.position, b.position);

        public List<(string Name, Vector3 At)> Landmarks()
        {
            var found = new List<(string, Vector3)>();
            Add<BonFire>(found);
            Add<Boss>(found);
            Add<LevelTransitionTrigger>(found);
            Add<LoadLevelTrigger>(found);
            return found;
        }

        private void Add<T>(List<(string, Vector3)> found)
            where T : Component
        {
            var list = new List<T>();
            host.World.FindObjectsOfType(list, includeInactive: true);
            foreach (var c in list)
            {
                found.Add((c.Object.Path, c.Transform.Position));
            }
        }

        /// <summary>
        /// Points of the walkable ground reachable from the start that have no ground a probe further on, with
        /// the way off it; one in each stretch of edge about <paramref name="spacing"/> metres long.
        /// </summary>
        public List<(Vector3 At, Vector3 Outward)> Edges(float spacing)
        {
            var edges = new List<(Vector3, Vector3)>();
            Span<Vector3> ways = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ];
            for (var x = min.X; x <= max.X; x += Probe)
            {
                for (var z = min.Z; z <= max.Z; z += Probe)
                {
                    for (var y = MathF.Floor(min.Y); y <= max.Y; y += 1f)
                    {
                        if (!nav.SamplePosition(new Vector3(x, y, z), out var hit, 0.5f)
                            || MathF.Abs(hit.position.X - x) > 0.01f || MathF.Abs(hit.position.Z - z) > 0.01f
                            || !nav.Mesh.IsReachable(start, hit.position))
                        {
                            continue;
                        }

                        foreach (var way in ways)
                        {
                            var next = hit.position + way * Probe;
                            if (nav.SamplePosition(next, out var on, 0.6f) && Vector3.Distance(on.position, next) < 0.3f)
                            {
                                continue;
                            }

                            if (!Near(edges, hit.position, spacing))
                            {
                                edges.Add((hit.position, way));
                            }
                        }
                    }
                }
            }

            return edges;
        }

        private static bool Near(List<(Vector3 At, Vector3 Outward)> edges, Vector3 p, float spacing)
        {
            foreach (var e in edges)
            {
                if (Vector3.DistanceSquared(e.At, p) < spacing * spacing)
                {
                    return true;
                }
            }

            return false;
        }

        /// <summary>Sets the hero on a point and drives him off it by the stick and two rolls; what went wrong, or null.</summary>
        public string? PushOut(Vector3 at, Vector3 outward)
        {
            var input = host.World.Input;
            using (host.World.Enter())
            {
                hero.GetComponent<CharacterLocomotion>()!.MoveToPosition(at);
            }

            host.Step(2);
            var lowest = float.MaxValue;
            for (var i = 0; i < 150; i++)
            {
                Stick(outward);
                // Roll twice on the way, a press of one frame each, after the stick has been held a while.
                input.SetHeld("Roll", i is 40 or 100);
                host.Step();
                lowest = MathF.Min(lowest, hero.Transform.Position.Y);
            }

            input.SetHeld("Roll", false);
            var end = hero.Transform.Position;
            if (lowest < at.Y - 1.5f)
            {
                return $"fell to {lowest:0.#} m";
            }

            if (end.X < min.X || end.X > max.X || end.Z < min.Z || end.Z > max.Z)
            {
                return $"ended outside the level at ({end.X:0.#}, {end.Z:0.#})";
            }

            // Wherever the push left him, he walks back by the stick: no nook holds him.
            for (var i = 0; i < 600 && Vector3.Distance(hero.Transform.Position.Flat(), at.Flat()) > 0.6f; i++)
            {
                Stick(Homeward(hero.Transform.Position, at));
                host.Step();
            }

            input.SetAxis("MoveX", 0f);
            input.SetAxis("MoveY", 0f);
            var back = hero.Transform.Position;
            // A step's corner may stop him short of the very spot; back on the ground he started from is home enough.
            var home = Vector3.Distance(back.Flat(), at.Flat()) <= 0.6f || Reachable(start, back, 0.5f);
            return !home
                ? $"stuck at ({end.X:0.#}, {end.Y:0.#}, {end.Z:0.#}): walking back got him only to ({back.X:0.#}, {back.Z:0.#})"
                : null;
        }

        /// <summary>The way to the next corner of the path home that is not where he already stands.</summary>
        private Vector3 Homeward(Vector3 from, Vector3 to)
        {
            var next = to;
            if (nav.CalculatePath(from, to, path))
            {
                foreach (var corner in path.Corners)
                {
                    if (Vector3.DistanceSquared(corner.Flat(), from.Flat()) > 0.04f)
                    {
                        next = corner;
                        break;
                    }
                }
            }

            var way = (next - from).Flat();
            return way.LengthSquared() > 1e-6f ? Vector3.Normalize(way) : Vector3.Zero;
        }

        private void Stick(Vector3 way)
        {
            // The stick is read against the camera's flat heading.
            var forward = host.World.Find("Main Camera")?.Transform.Forward.Flat() ?? Vector3.UnitZ;
            forward = forward.LengthSquared() > 1e-4f ? Vector3.Normalize(forward) : Vector3.UnitZ;
            var right = new Vector3(forward.Z, 0f, -forward.X);
            host.World.Input.SetAxis("MoveX", Vector3.Dot(way, right));
            host.World.Input.SetAxis("MoveY", Vector3.Dot(way, forward));
        }
    }
}

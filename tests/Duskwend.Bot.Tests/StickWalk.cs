using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Navigation;

namespace Duskwend.Bot.Tests;

/// <summary>Walks the hero by the stick, as a player would, along the walkable way to a point.</summary>
internal sealed class StickWalk(HeadlessHost host)
{
    private readonly NavigationSystem nav = host.World.GetSystem<NavigationSystem>();
    private readonly NavMeshPath path = new();

    /// <summary>Steps until the hero stands within <paramref name="near"/> of the point on the ground, or the time is up; the seconds taken.</summary>
    public float To(Vector3 point, float near, float maxSeconds)
    {
        var hero = host.World.Find("Player")!.Transform;
        var frames = 0;
        for (; frames < maxSeconds * 60f && Vector3.Distance(hero.Position.Flat(), point.Flat()) >= near; frames++)
        {
            Steer(hero.Position, point);
            host.Step();
        }

        return frames / 60f;
    }

    private void Steer(Vector3 from, Vector3 to)
    {
        var next = to;
        if (nav.CalculatePath(from, to, path) && path.CornerCount > 1)
        {
            next = path.Corners[1];
        }

        var way = (next - from).Flat();
        if (way.LengthSquared() < 1e-4f)
        {
            return;
        }

        // The stick is read against the camera's heading.
        way = Vector3.Normalize(way);
        var forward = host.World.Find("Main Camera")!.Transform.Forward.Flat();
        forward = forward.LengthSquared() > 1e-4f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = new Vector3(forward.Z, 0f, -forward.X);
        host.World.Input.SetAxis("MoveX", Vector3.Dot(way, right));
        host.World.Input.SetAxis("MoveY", Vector3.Dot(way, forward));
    }
}

using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Physics;

namespace Duskwend.Benchmarks.Navigation;

/// <summary>A level-sized test scene built from the pieces levels are authored from.</summary>
internal static class BenchLevel
{
    /// <summary>
    /// A 120 x 120 m floor cut into a 6 x 6 grid of rooms by walls with doorways, crates in the rooms,
    /// a raised platform with a ramp up to it, a cylinder tower, and (optionally) an island out of reach.
    /// </summary>
    public static void Build(World world, bool island = true)
    {
        Box(world, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(120f, 1f, 120f));
        var random = new Random(7);
        for (var i = 1; i < 6; i++)
        {
            var c = -60f + i * 20f;
            for (var j = 0; j < 6; j++)
            {
                // Each wall segment has a 3 m doorway in its middle.
                var from = -60f + j * 20f;
                Box(world, "WallX", new Vector3(c, 1.5f, from + 4.25f), new Vector3(0.5f, 3f, 8.5f));
                Box(world, "WallX", new Vector3(c, 1.5f, from + 15.75f), new Vector3(0.5f, 3f, 8.5f));
                Box(world, "WallZ", new Vector3(from + 4.25f, 1.5f, c), new Vector3(8.5f, 3f, 0.5f));
                Box(world, "WallZ", new Vector3(from + 15.75f, 1.5f, c), new Vector3(8.5f, 3f, 0.5f));
            }
        }

        for (var k = 0; k < 60; k++)
        {
            var p = new Vector3(random.NextSingle() * 110f - 55f, 0.5f, random.NextSingle() * 110f - 55f);
            if (MathF.Abs(p.X % 20f) < 3f || MathF.Abs(p.Z % 20f) < 3f)
            {
                continue; // keep doorways and walls clear
            }

            Box(world, "Crate", p, new Vector3(1f, 1f, 1f));
        }

        Box(world, "Platform", new Vector3(-30f, 1f, -30f), new Vector3(8f, 2f, 8f));
        ObjectBuilder.Create(world, "Ramp").At(new Vector3(-30f, 1f, -36f))
            .With<WedgeCollider>(w => w.size = new Vector3(4f, 2f, 4f)).Build();
        ObjectBuilder.Create(world, "Tower").At(new Vector3(30f, 2f, 30f))
            .With<CylinderCollider>(c =>
            {
                c.radius = 3f;
                c.height = 4f;
            }).Build();
        if (island)
        {
            Box(world, "Island", new Vector3(0f, -0.5f, 80f), new Vector3(20f, 1f, 20f));
        }
    }

    private static void Box(World world, string name, Vector3 center, Vector3 size) =>
        ObjectBuilder.Create(world, name).At(center).With<BoxCollider>(b => b.size = size).Build();
}

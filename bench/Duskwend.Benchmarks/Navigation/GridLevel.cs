using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Navigation;
using Duskwend.Engine.Physics;

namespace Duskwend.Benchmarks.Navigation;

/// <summary>
/// Generated corridor and room levels on a one-metre grid: rooms of 3 to 7 m joined in turn by L-shaped
/// corridors one metre wide, everything else 2 m wall blocks (merged into runs along each row).
/// </summary>
internal sealed class GridLevel
{
    private GridLevel(bool[,] open, Vector3 start, Vector3 goal)
    {
        Open = open;
        Start = start;
        Goal = goal;
    }

    /// <summary>True where the grid is floor.</summary>
    public bool[,] Open { get; }

    /// <summary>The centre of the first room.</summary>
    public Vector3 Start { get; }

    /// <summary>The centre of the last room: the far end of the chain of corridors.</summary>
    public Vector3 Goal { get; }

    public static GridLevel Generate(int seed, int size, int rooms)
    {
        var random = new Random(seed);
        var open = new bool[size, size];
        var centres = new List<(int X, int Z)>();
        for (var k = 0; k < rooms; k++)
        {
            var w = random.Next(3, 8);
            var h = random.Next(3, 8);
            var x0 = random.Next(1, size - w - 1);
            var z0 = random.Next(1, size - h - 1);
            for (var z = z0; z < z0 + h; z++)
            {
                for (var x = x0; x < x0 + w; x++)
                {
                    open[x, z] = true;
                }
            }

            centres.Add((x0 + w / 2, z0 + h / 2));
        }

        for (var k = 1; k < centres.Count; k++)
        {
            var (ax, az) = centres[k - 1];
            var (bx, bz) = centres[k];
            for (var x = Math.Min(ax, bx); x <= Math.Max(ax, bx); x++)
            {
                open[x, az] = true;
            }

            for (var z = Math.Min(az, bz); z <= Math.Max(az, bz); z++)
            {
                open[bx, z] = true;
            }
        }

        return new GridLevel(open, Centre(centres[0]), Centre(centres[^1]));
    }

    public void Build(World world, float agentRadius)
    {
        var size = Open.GetLength(0);
        ObjectBuilder.Create(world, "Settings").With<NavMeshSettings>(s => s.agentRadius = agentRadius).Build();
        ObjectBuilder.Create(world, "Floor").At(new Vector3(size * 0.5f, -0.5f, size * 0.5f))
            .With<BoxCollider>(b => b.size = new Vector3(size, 1f, size)).Build();
        for (var z = 0; z < size; z++)
        {
            for (var x = 0; x < size;)
            {
                if (Open[x, z])
                {
                    x++;
                    continue;
                }

                var from = x;
                while (x < size && !Open[x, z])
                {
                    x++;
                }

                var length = x - from;
                ObjectBuilder.Create(world, "Wall").At(new Vector3(from + length * 0.5f, 1f, z + 0.5f))
                    .With<BoxCollider>(b => b.size = new Vector3(length, 2f, 1f)).Build();
            }
        }
    }

    private static Vector3 Centre((int X, int Z) cell) => new(cell.X + 0.5f, 0f, cell.Z + 0.5f);
}

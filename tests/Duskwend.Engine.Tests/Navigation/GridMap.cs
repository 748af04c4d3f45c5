using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Navigation;
using Duskwend.Engine.Physics;

namespace Duskwend.Engine.Tests.Navigation;

/// <summary>
/// A level drawn as text, one character a metre: '#' is a 2 m wall block, anything else floor. Rows run
/// along +x, successive rows along +z; cell (x, z) is centred on (x + 0.5, z + 0.5).
/// </summary>
internal static class GridMap
{
    public static void Build(World world, string[] rows, float agentRadius)
    {
        ObjectBuilder.Create(world, "Settings").With<NavMeshSettings>(s => s.agentRadius = agentRadius).Build();
        var width = rows[0].Length;
        ObjectBuilder.Create(world, "Floor").At(new Vector3(width * 0.5f, -0.5f, rows.Length * 0.5f))
            .With<BoxCollider>(b => b.size = new Vector3(width, 1f, rows.Length)).Build();
        for (var z = 0; z < rows.Length; z++)
        {
            // Runs of wall along a row make one box each.
            for (var x = 0; x < width;)
            {
                if (rows[z][x] != '#')
                {
                    x++;
                    continue;
                }

                var start = x;
                while (x < width && rows[z][x] == '#')
                {
                    x++;
                }

                var length = x - start;
                ObjectBuilder.Create(world, "Wall").At(new Vector3(start + length * 0.5f, 1f, z + 0.5f))
                    .With<BoxCollider>(b => b.size = new Vector3(length, 2f, 1f)).Build();
            }
        }
    }

    /// <summary>The centre of the first cell holding a character.</summary>
    public static Vector3 Find(string[] rows, char c)
    {
        for (var z = 0; z < rows.Length; z++)
        {
            var x = rows[z].IndexOf(c);
            if (x >= 0)
            {
                return new Vector3(x + 0.5f, 0f, z + 0.5f);
            }
        }

        throw new ArgumentException($"no '{c}' on the map");
    }

    /// <summary>The least distance from a ground point to a wall block.</summary>
    public static float WallDistance(string[] rows, Vector3 p)
    {
        var best = float.MaxValue;
        for (var z = 0; z < rows.Length; z++)
        {
            for (var x = 0; x < rows[z].Length; x++)
            {
                if (rows[z][x] == '#')
                {
                    var dx = MathF.Max(0f, MathF.Max(x - p.X, p.X - (x + 1)));
                    var dz = MathF.Max(0f, MathF.Max(z - p.Z, p.Z - (z + 1)));
                    best = MathF.Min(best, MathF.Sqrt(dx * dx + dz * dz));
                }
            }
        }

        return best;
    }
}

/*
 * Checks that a navigation bake is saved in the data folder, read back by a later world with the
 * same level, and made again when the level, the agent radius or the saved file differs. The tests
 * go through Load, which starts a new headless host on one temp folder, so a later Load meets what
 * an earlier one left on disk. LastBakeFromCache tells which way a mesh came about, and PathText
 * turns a route into text so that two meshes can be compared by the paths they give.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Navigation;
using Duskwend.Engine.Physics;

namespace Duskwend.Engine.Tests.Navigation;

/// <summary>The baked mesh kept in the data folder: read back when the level is the same, baked again when not.</summary>
public sealed class BakeCacheTests : IDisposable
{
    private static readonly string[] Level =
    [
        "############",
        "#....#.....#",
        "#.##.#.###.#",
        "#.#..#...#.#",
        "#.#.####.#.#",
        "#..........#",
        "############",
    ];

    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own folder and starts
    /// with no saved bake.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "duskwend-navcache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, which is what a test leaves if it fails
        // before anything is written.
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Loads the level, with a crate in a side corridor, in a fresh world on the shared data folder;
    /// returns the world's navigation.
    /// </summary>
    private (HeadlessHost Host, NavigationSystem Nav) Load(float crateX = 10.5f, float crateTurn = 0f, int crateLayer = 0, float radius = 0.25f)
    {
        var host = new HeadlessHost(new HeadlessOptions { ContentRoot = Path.GetTempPath(), DataFolder = data });
        // Asked for before the scene loads, so that the system is in the world when the load
        // brings on the bake.
        var nav = host.World.GetSystem<NavigationSystem>();
        host.World.Scenes.Register("Level", _ =>
        {
            GridMap.Build(host.World, Level, radius);
            var crate = ObjectBuilder.Create(host.World, "Crate").At(new Vector3(crateX, 0.25f, 3.5f))
                .With<BoxCollider>(b => b.size = new Vector3(0.4f, 0.5f, 0.4f)).Build();
            crate.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, crateTurn);
            crate.Layer = crateLayer;
        });
        host.LoadScene("Level");
        return (host, nav);
    }

    /// <summary>
    /// Both ends lie in row 1 with the wall at x = 5 between them, so the route runs down to row 5,
    /// up through column 8 and back to column 6. Its many corners make the text a close check on
    /// the mesh, and the crate in column 10 stays clear of it.
    /// </summary>
    private static string PathText(NavigationSystem nav)
    {
        var path = new NavMeshPath();
        Assert.True(nav.CalculatePath(new Vector3(1.5f, 0f, 1.5f), new Vector3(6.5f, 0f, 1.5f), path));
        return string.Join(" ", path.Corners.ToArray());
    }

    [Fact]
    public void The_same_level_reads_its_bake_back_and_finds_the_same_paths()
    {
        var (first, firstNav) = Load();
        using (first)
        {
            Assert.False(firstNav.LastBakeFromCache);
            Assert.Single(Directory.GetFiles(Path.Combine(data, NavMeshCache.Folder)));
            // The first host is still open here: its mesh is needed for the comparison, and the
            // file has to be readable meanwhile.
            var (second, secondNav) = Load();
            using (second)
            {
                Assert.True(secondNav.LastBakeFromCache);
                Assert.Equal(firstNav.Mesh.NodeCount, secondNav.Mesh.NodeCount);
                Assert.Equal(firstNav.Mesh.RegionCount, secondNav.Mesh.RegionCount);
                Assert.Equal(PathText(firstNav), PathText(secondNav));
                Assert.DoesNotContain(second.LogLines.Lines, l => l.Message.Contains("Navigation cache"));
            }
        }
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("turned")]
    [InlineData("layer")]
    [InlineData("settings")]
    public void A_changed_collider_or_setting_bakes_again(string change)
    {
        Load().Host.Dispose();
        // Each case alters one argument and leaves the rest at their defaults, and the changes are
        // small: 1 cm, 0.01 radians (about 0.6 degrees), another layer, or a radius of 0.3 in
        // place of 0.25.
        var (host, nav) = change switch
        {
            "moved" => Load(crateX: 10.51f),
            "turned" => Load(crateTurn: 0.01f),
            "layer" => Load(crateLayer: 3),
            _ => Load(radius: 0.3f),
        };
        using (host)
        {
            Assert.False(nav.LastBakeFromCache);
            // The changed level is saved under a second name, beside the first bake and not over
            // it.
            Assert.Equal(2, Directory.GetFiles(Path.Combine(data, NavMeshCache.Folder)).Length);
        }
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("bad link")]
    public void A_broken_cache_file_is_ignored_with_one_log_line_and_baked_over(string damage)
    {
        var (first, firstNav) = Load();
        var expected = PathText(firstNav);
        first.Dispose();
        var file = Directory.GetFiles(Path.Combine(data, NavMeshCache.Folder))[0];
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "garbage":
                bytes = "{ \"not\": \"a mesh\" }"u8.ToArray();
                break;
            case "truncated":
                bytes = bytes[..(bytes.Length / 2)];
                break;
            // The length and all but the last four bytes stay as they were, so only a check of the
            // link values can reject this file; 1 << 30 is 1,073,741,824.
            default:
                // The last cell's last link points at a cell that does not exist.
                BitConverter.TryWriteBytes(bytes.AsSpan(bytes.Length - 4), 1 << 30);
                break;
        }

        File.WriteAllBytes(file, bytes);
        var (host, nav) = Load();
        using (host)
        {
            Assert.False(nav.LastBakeFromCache);
            // Single fails on no match as well as on two, so the damage must be reported, and only
            // once.
            var line = Assert.Single(host.LogLines.Lines, l => l.Message.Contains("Navigation cache"));
            Assert.Contains(Path.GetFileName(file), line.Message);
            Assert.Equal(1, host.World.Notices.Count); // and once on screen
            Assert.Equal(expected, PathText(nav));
        }

        // Baked over: the next load reads it again.
        var (third, thirdNav) = Load();
        using (third)
        {
            Assert.True(thirdNav.LastBakeFromCache);
        }
    }
}

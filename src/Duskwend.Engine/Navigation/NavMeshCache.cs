using System.Numerics;
using System.Runtime.InteropServices;
using Duskwend.Engine.Physics;
using Duskwend.Engine.Storage;

namespace Duskwend.Engine.Navigation;

/// <summary>
/// Baked meshes kept in the data folder ("navcache/"), one file per bake key: a hash of every baked
/// collider's shape, pose, layer and area and of the bake settings. A level that loads as it was last
/// baked reads its cells back instead of voxelising again. The file is a cache, not content: a file that
/// is broken, from another format or for another key is ignored (one log line) and baked over.
/// </summary>
internal static class NavMeshCache
{
    public const string Folder = "navcache";

    // Bumped whenever the file layout or what a bake makes of the same colliders changes.
    private const int FormatVersion = 1;
    private const uint Magic = 0x4E575344; // "DSWN"
    private const int MaxColumns = 16_000_000;
    private const int KeptFiles = 32;

    /// <summary>The relative file a key is stored under.</summary>
    public static string FileOf(ulong key) => $"{Folder}/{key:x16}.nav";

    /// <summary>The bake key of the colliders (in the physics world's order) and settings.</summary>
    public static ulong Key(ReadOnlySpan<ColliderProxy> proxies, ReadOnlySpan<int> areas, in BakeSettings settings)
    {
        var hash = new KeyHash();
        hash.Add(FormatVersion);
        hash.Add(settings.AgentRadius);
        hash.Add(settings.AgentHeight);
        hash.Add(settings.MaxSlope);
        hash.Add(settings.StepHeight);
        hash.Add(settings.CellSize);
        hash.Add(proxies.Length);
        for (var i = 0; i < proxies.Length; i++)
        {
            var proxy = proxies[i];
            ref readonly var shape = ref proxy.Shape;
            hash.Add((int)shape.Kind);
            hash.Add(shape.Half);
            hash.Add(shape.Radius);
            hash.Add(shape.HalfLength);
            hash.Add(shape.Axis);
            if (shape.Points is { } points)
            {
                hash.Add(points.Length);
                foreach (var p in points)
                {
                    hash.Add(p);
                }
            }

            hash.Add(proxy.Position);
            hash.Add(proxy.Rotation.X);
            hash.Add(proxy.Rotation.Y);
            hash.Add(proxy.Rotation.Z);
            hash.Add(proxy.Rotation.W);
            hash.Add(proxy.Layer);
            hash.Add(areas[i]);
        }

        return hash.Value;
    }

    /// <summary>Reads the mesh stored for a key; null (with the reason) when there is none or it is unusable.</summary>
    public static NavMesh? TryLoad(DataFolder data, ulong key, int version, out string? problem)
    {
        problem = null;
        var relative = FileOf(key);
        var path = data.PathOf(relative);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            using var reader = new BinaryReader(stream);
            if (stream.Length < 64 || reader.ReadUInt32() != Magic || reader.ReadInt32() != FormatVersion)
            {
                problem = "not a navigation cache of this version";
                return null;
            }

            if (reader.ReadUInt64() != key)
            {
                problem = "made for other colliders or settings";
                return null;
            }

            var settings = new BakeSettings(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
            var origin = new Vector2(reader.ReadSingle(), reader.ReadSingle());
            var width = reader.ReadInt32();
            var depth = reader.ReadInt32();
            var count = reader.ReadInt32();
            var columns = (long)width * depth;
            var expected = stream.Position + (columns + 1) * 4 + (long)count * (4 + 1 + 16);
            if (width <= 0 || depth <= 0 || columns > MaxColumns || count < 0 || count > columns * 64 || stream.Length != expected
                || !(settings.CellSize > 0f))
            {
                problem = "its sizes do not add up";
                return null;
            }

            var mesh = new NavMesh(settings, version, origin, width, depth, count);
            Read(stream, mesh.ColumnStart);
            Read(stream, mesh.NodeY);
            stream.ReadExactly(mesh.NodeArea);
            Read(stream, mesh.Links);
            if (!Consistent(mesh, mesh.ColumnStart, width))
            {
                problem = "its cells do not hang together";
                return null;
            }

            mesh.Finish();
            return mesh;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Stores a mesh under its key, through a temporary file and a rename; false (with the reason) when it cannot.</summary>
    public static bool TrySave(DataFolder data, ulong key, NavMesh mesh, out string? problem)
    {
        problem = null;
        try
        {
            var path = data.PathOf(FileOf(key));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temporary = path + ".tmp";
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            using (var writer = new BinaryWriter(stream))
            {
                var s = mesh.Settings;
                writer.Write(Magic);
                writer.Write(FormatVersion);
                writer.Write(key);
                writer.Write(s.AgentRadius);
                writer.Write(s.AgentHeight);
                writer.Write(s.MaxSlope);
                writer.Write(s.StepHeight);
                writer.Write(s.CellSize);
                writer.Write(mesh.Origin.X);
                writer.Write(mesh.Origin.Y);
                writer.Write(mesh.Width);
                writer.Write(mesh.Depth);
                writer.Write(mesh.NodeCount);
                writer.Flush();
                stream.Write(MemoryMarshal.AsBytes(mesh.ColumnStart.AsSpan()));
                stream.Write(MemoryMarshal.AsBytes(mesh.NodeY.AsSpan()));
                stream.Write(mesh.NodeArea);
                stream.Write(MemoryMarshal.AsBytes(mesh.Links.AsSpan()));
            }

            File.Move(temporary, path, overwrite: true);
            Prune(Path.GetDirectoryName(path)!, path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>Keeps the folder to the most recently written files (every edit of a level makes a new key).</summary>
    private static void Prune(string folder, string keep)
    {
        var files = new DirectoryInfo(folder).GetFiles("*.nav");
        if (files.Length <= KeptFiles)
        {
            return;
        }

        Array.Sort(files, (a, b) => b.LastWriteTimeUtc.CompareTo(a.LastWriteTimeUtc));
        for (var i = KeptFiles; i < files.Length; i++)
        {
            if (files[i].FullName != keep)
            {
                files[i].Delete();
            }
        }
    }

    private static void Read<T>(Stream stream, T[] into)
        where T : struct => stream.ReadExactly(MemoryMarshal.AsBytes(into.AsSpan()));

    /// <summary>
    /// Columns that count up to the cell count, cells on the grid, links to cells that link back, areas
    /// in range: a file that passes can be searched without running off an array. Fills the cells' grid
    /// places from the columns on the way.
    /// </summary>
    private static bool Consistent(NavMesh mesh, int[] columnStart, int width)
    {
        var n = mesh.NodeCount;
        if (columnStart[0] != 0 || columnStart[^1] != n)
        {
            return false;
        }

        for (var column = 0; column + 1 < columnStart.Length; column++)
        {
            int from = columnStart[column], to = columnStart[column + 1];
            if (to < from || to > n)
            {
                return false;
            }

            for (var i = from; i < to; i++)
            {
                mesh.NodeX[i] = column % width;
                mesh.NodeZ[i] = column / width;
            }
        }

        for (var i = 0; i < n; i++)
        {
            if (mesh.NodeArea[i] > 31 || !float.IsFinite(mesh.NodeY[i]))
            {
                return false;
            }

            for (var dir = 0; dir < 4; dir++)
            {
                var j = mesh.Links[i * 4 + dir];
                if (j < -1 || j >= n || (j >= 0 && (mesh.Links[j * 4 + NavMesh.Opposite[dir]] != i
                    || mesh.NodeX[j] != mesh.NodeX[i] + NavMesh.Dx[dir] || mesh.NodeZ[j] != mesh.NodeZ[i] + NavMesh.Dz[dir])))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>FNV-1a over 64 bits, fed whole words: the same in every process (unlike <see cref="HashCode"/>).</summary>
    private struct KeyHash
    {
        private ulong value;
        private bool started;

        public readonly ulong Value => value;

        public void Add(int word)
        {
            if (!started)
            {
                value = 14695981039346656037UL;
                started = true;
            }

            for (var b = 0; b < 4; b++)
            {
                value ^= (byte)(word >> (b * 8));
                value *= 1099511628211UL;
            }
        }

        public void Add(float f) => Add(BitConverter.SingleToInt32Bits(f));

        public void Add(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using Duskwend.Engine.Core;
using Duskwend.Engine.Mathematics;

namespace Duskwend.Engine.Effects;

/// <summary>
/// A strip through a list of points (a beam, a tether, an aiming line) with width and colour blended from
/// the first point to the last. Disabling the component hides it.
/// </summary>
public sealed class LineRenderer : Component
{
    /// <summary>Design setting: the points, in world space or in the object's space (see <see cref="useWorldSpace"/>).</summary>
    public List<Vector3> positions = [];

    /// <summary>Design setting: width in metres at the first point.</summary>
    public float startWidth = 0.1f;

    /// <summary>Design setting: width in metres at the last point.</summary>
    public float endWidth = 0.1f;

    /// <summary>Design setting: colour at the first point.</summary>
    public Color startColor = Color.White;

    /// <summary>Design setting: colour at the last point.</summary>
    public Color endColor = Color.White;

    /// <summary>Design setting: points are world positions; false makes them move with the object.</summary>
    public bool useWorldSpace = true;

    /// <summary>Design setting: join the last point back to the first.</summary>
    public bool loop;

    /// <summary>Design setting: alpha or additive drawing.</summary>
    public ParticleBlend blend = ParticleBlend.Alpha;

    /// <summary>How many points the line has; setting it drops points or adds them at the origin.</summary>
    public int PositionCount
    {
        get => positions.Count;
        set
        {
            var n = Math.Max(0, value);
            if (n < positions.Count)
            {
                positions.RemoveRange(n, positions.Count - n);
            }

            while (positions.Count < n)
            {
                positions.Add(Vector3.Zero);
            }
        }
    }

    /// <summary>The points as set, in the space <see cref="useWorldSpace"/> names.</summary>
    public ReadOnlySpan<Vector3> Positions => CollectionsMarshal.AsSpan(positions);

    /// <summary>Sets one point.</summary>
    public void SetPosition(int index, Vector3 position) => positions[index] = position;

    /// <summary>One point as set.</summary>
    public Vector3 GetPosition(int index) => positions[index];

    /// <summary>Replaces every point.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        positions.Clear();
        foreach (var p in points)
        {
            positions.Add(p);
        }
    }

    /// <summary>One point in world space.</summary>
    public Vector3 GetWorldPosition(int index) => useWorldSpace ? positions[index] : Transform.TransformPoint(positions[index]);

    /// <summary>The width at a fraction t (0: first point, 1: last).</summary>
    public float WidthAt(float t) => Mathx.Lerp(startWidth, endWidth, t);

    /// <summary>The colour at a fraction t (0: first point, 1: last).</summary>
    public Color ColorAt(float t) => Color.Lerp(startColor, endColor, t);
}

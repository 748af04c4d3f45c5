using System.Numerics;
using Duskwend.Desktop.Rendering.Culling;

namespace Duskwend.Desktop.Rendering.Lighting;

/// <summary>
/// The point lights of a frame, nearest to the camera first, and the pick of those that reach one draw.
/// The lit program walks only the lights a draw was given, so a chunk of level that no torch reaches pays
/// nothing for lights.
/// </summary>
/// <remarks>
/// The frame keeps as many lights as a draw can take: were it to keep more and give each draw the nearest
/// few that reach it, a light could shine on one chunk and not on the next, and its pool would end in a line
/// at the chunk's edge.
/// </remarks>
internal sealed class PointLightSet(int capacity)
{
    private readonly Vector4[] positions = new Vector4[capacity];
    private readonly Vector3[] colors = new Vector3[capacity];
    private readonly float[] distances = new float[capacity];

    /// <summary>How many lights the frame keeps.</summary>
    public int Capacity => positions.Length;

    /// <summary>Lights kept this frame.</summary>
    public int Count { get; private set; }

    /// <summary>Forgets the last frame's lights.</summary>
    public void Clear() => Count = 0;

    /// <summary>
    /// Offers a light; the set keeps the <see cref="Capacity"/> nearest to the eye, nearest first.
    /// Lights without reach or brightness are ignored.
    /// </summary>
    public void Offer(Vector3 position, float range, Vector3 color, Vector3 eye)
    {
        if (!(range > 0f) || color == Vector3.Zero)
        {
            return;
        }

        var distance = Vector3.DistanceSquared(position, eye);
        var slot = Count;
        if (slot == Capacity)
        {
            if (distance >= distances[slot - 1])
            {
                return;
            }

            slot--;
        }
        else
        {
            Count++;
        }

        while (slot > 0 && distances[slot - 1] > distance)
        {
            distances[slot] = distances[slot - 1];
            positions[slot] = positions[slot - 1];
            colors[slot] = colors[slot - 1];
            slot--;
        }

        distances[slot] = distance;
        // The program wants one over the squared reach, so its falloff needs no square root.
        positions[slot] = new Vector4(position, 1f / (range * range));
        colors[slot] = color;
    }

    /// <summary>
    /// Fills the slots with the nearest lights whose reach touches the box and returns how many; the rest of
    /// the slots are cleared.
    /// </summary>
    public int Pick(in Bounds bounds, Span<Vector4> slotPositions, Span<Vector3> slotColors)
    {
        var picked = 0;
        for (var i = 0; i < Count && picked < slotPositions.Length; i++)
        {
            var p = positions[i];
            var centre = new Vector3(p.X, p.Y, p.Z);
            var nearest = Vector3.Clamp(centre, bounds.Min, bounds.Max);
            if (Vector3.DistanceSquared(nearest, centre) * p.W >= 1f)
            {
                continue;
            }

            slotPositions[picked] = p;
            slotColors[picked] = colors[i];
            picked++;
        }

        slotPositions[picked..].Clear();
        slotColors[picked..].Clear();
        return picked;
    }
}

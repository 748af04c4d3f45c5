using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Mathematics;

namespace Duskwend.Engine.Effects;

/// <summary>One point a trail left behind.</summary>
public readonly record struct TrailPoint(Vector3 Position, float BirthTime);

/// <summary>
/// A ribbon left behind by a moving object (a sword's swing): while <see cref="emitting"/> it drops a point
/// at its transform whenever it moved far enough, and every point fades out over <see cref="time"/> seconds
/// of game time. Deactivating the object or disabling the component wipes it.
/// </summary>
public sealed class TrailRenderer : Component
{
    /// <summary>Design setting: seconds a point lives.</summary>
    public float time = 0.3f;

    /// <summary>Design setting: metres the object must move before a new point is dropped.</summary>
    public float minVertexDistance = 0.05f;

    /// <summary>Design setting: width in metres at the newest point.</summary>
    public float startWidth = 0.2f;

    /// <summary>Design setting: width in metres at the oldest point.</summary>
    public float endWidth;

    /// <summary>Design setting: colour of a new point.</summary>
    public Color startColor = Color.White;

    /// <summary>Design setting: colour of a point about to vanish.</summary>
    public Color endColor = Color.White.WithAlpha(0f);

    /// <summary>Design setting: the most points kept; the oldest go first.</summary>
    public int maxPoints = 64;

    /// <summary>Design setting: where on the object points are dropped, in its local space (a blade's tip).</summary>
    public Vector3 offset = Vector3.Zero;

    /// <summary>Design setting: alpha or additive drawing.</summary>
    public ParticleBlend blend = ParticleBlend.Additive;

    /// <summary>Run time: new points are dropped only while set; the game toggles it per swing.</summary>
    public bool emitting = true;

    private TrailPoint[] points = [];
    private int count;
    private float now;
    private EffectsSystem? system;

    /// <summary>The points, oldest first.</summary>
    public ReadOnlySpan<TrailPoint> Points => points.AsSpan(0, count);

    /// <summary>The game time of the last step; ages are measured against it.</summary>
    public float CurrentTime => now;

    /// <summary>A point's age as a fraction of <see cref="time"/>, 0 (new) to 1 (gone).</summary>
    public float NormalizedAge(in TrailPoint point) => time > 0f ? Mathx.Clamp01((now - point.BirthTime) / time) : 1f;

    /// <summary>The colour at an age fraction.</summary>
    public Color ColorAt(float normalizedAge) => Color.Lerp(startColor, endColor, normalizedAge);

    /// <summary>The width at an age fraction.</summary>
    public float WidthAt(float normalizedAge) => Mathx.Lerp(startWidth, endWidth, normalizedAge);

    /// <summary>Removes every point.</summary>
    public void Clear() => count = 0;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        system = World.GetSystem<EffectsSystem>();
        points = new TrailPoint[Mathx.Clamp(maxPoints, 2, 4096)];
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        count = 0;
        now = (float)World.Time.Time;
        system!.Add(this);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        system!.Remove(this);
        count = 0;
    }

    internal void Step(float gameTime)
    {
        now = gameTime;
        var expired = 0;
        while (expired < count && now - points[expired].BirthTime >= time)
        {
            expired++;
        }

        if (expired > 0)
        {
            Array.Copy(points, expired, points, 0, count - expired);
            count -= expired;
        }

        if (!emitting)
        {
            return;
        }

        var head = Transform.TransformPoint(offset);
        if (count > 0 && Vector3.DistanceSquared(points[count - 1].Position, head) < minVertexDistance * minVertexDistance)
        {
            return;
        }

        if (count == points.Length)
        {
            Array.Copy(points, 1, points, 0, count - 1);
            count--;
        }

        points[count++] = new TrailPoint(head, now);
    }
}

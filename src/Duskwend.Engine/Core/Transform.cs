using System.Numerics;
using Duskwend.Engine.Mathematics;

namespace Duskwend.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with the world pose
/// computed on demand and cached until something up the hierarchy moves.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool dirty = true;

    internal Transform(SceneObject owner) => Object = owner;

    /// <summary>The scene object this transform belongs to.</summary>
    public SceneObject Object { get; }

    /// <summary>The parent transform, or null for a root object.</summary>
    public Transform? Parent { get; private set; }

    /// <summary>The direct children, in the order they were attached.</summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>The number of direct children.</summary>
    public int ChildCount => children.Count;

    /// <summary>
    /// Bumped whenever the world pose changes (also through a parent); colliders and renderers
    /// compare it to skip work for objects that did not move.
    /// </summary>
    public int Version { get; private set; }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Mathx.ToEuler(localRotation);
        set => LocalRotation = Mathx.Euler(value);
    }

    /// <summary>Position in the world.</summary>
    public Vector3 Position
    {
        get
        {
            Refresh();
            return worldMatrix.Translation;
        }
        set
        {
            LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
        }
    }

    /// <summary>Rotation in the world.</summary>
    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }
        set
        {
            LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
        }
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => Mathx.ToEuler(Rotation);
        set => Rotation = Mathx.Euler(value);
    }

    /// <summary>The scale in the world, ignoring skew from rotated parents.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    /// <summary>The local-to-world matrix (row vectors: point * matrix).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return worldMatrix;
        }
    }

    /// <summary>The object's +Z in the world.</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Mathx.LookRotation(value);
    }

    /// <summary>The object's +X in the world.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The object's +Y in the world.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The root of this transform's hierarchy.</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    /// <summary>Sets world position and rotation at once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns the object so its forward points at a world point.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    /// <summary>Turns the object so its forward points at a world point, keeping up close to worldUp.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var direction = worldPoint - Position;
        if (direction.LengthSquared() > 1e-12f)
        {
            Rotation = Mathx.LookRotation(direction, worldUp);
        }
    }

    /// <summary>Moves the object by a vector in world space.</summary>
    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Rotates the object by Euler degrees about its own axes.</summary>
    public void Rotate(Vector3 localEulerDegrees) => LocalRotation = localRotation * Mathx.Euler(localEulerDegrees);

    /// <summary>A point from local space to world space.</summary>
    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorld);

    /// <summary>A point from world space to local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        if (Matrix4x4.Invert(LocalToWorld, out var inverse))
        {
            return Vector3.Transform(worldPoint, inverse);
        }

        return Vector3.Transform(worldPoint - Position, Quaternion.Inverse(Rotation));
    }

    /// <summary>A direction from local space to world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    /// <summary>A direction from world space to local space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>
    /// Moves this transform under a new parent (null: to the root). With keepWorldPose the object stays
    /// where it is in the world; otherwise its local values are kept and it moves with the new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (newParent == Parent)
        {
            return;
        }

        for (var t = newParent; t is not null; t = t.Parent)
        {
            if (t == this)
            {
                throw new InvalidOperationException($"'{Object.Name}' cannot become a child of its own descendant '{newParent!.Object.Name}'.");
            }
        }

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var oldParent = Parent;
        oldParent?.children.Remove(this);
        Parent = newParent;
        newParent?.children.Add(this);
        if (keepWorldPose)
        {
            localPosition = newParent is null ? position : newParent.InverseTransformPoint(position);
            localRotation = newParent is null ? rotation : Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * rotation);
            var parentScale = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(
                parentScale.X == 0f ? scale.X : scale.X / parentScale.X,
                parentScale.Y == 0f ? scale.Y : scale.Y / parentScale.Y,
                parentScale.Z == 0f ? scale.Z : scale.Z / parentScale.Z);
        }

        MarkDirty();
        Object.OnParentChanged(oldParent);
    }

    /// <summary>The child at an index.</summary>
    public Transform GetChild(int index) => children[index];

    /// <summary>Finds a descendant by a path of names separated by '/', such as "Root/Hand".</summary>
    public Transform? Find(string path)
    {
        var current = this;
        var start = 0;
        while (start <= path.Length)
        {
            var end = path.IndexOf('/', start);
            if (end < 0)
            {
                end = path.Length;
            }

            var segment = path.AsSpan(start, end - start);
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (segment.SequenceEqual(child.Object.Name))
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
            start = end + 1;
            if (end == path.Length)
            {
                break;
            }
        }

        return current;
    }

    /// <summary>Finds a descendant at any depth by name (depth first).</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var child in children)
        {
            if (child.Object.Name == name)
            {
                return child;
            }

            var found = child.FindDeep(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>True if this transform is parent or a descendant of it.</summary>
    public bool IsChildOf(Transform parent)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == parent)
            {
                return true;
            }
        }

        return false;
    }

    internal void DetachFromParentSilently()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    private void MarkDirty()
    {
        dirty = true;
        Version++;
        foreach (var child in children)
        {
            child.MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!dirty)
        {
            return;
        }

        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (Parent is null)
        {
            worldMatrix = local;
            worldRotation = localRotation;
        }
        else
        {
            worldMatrix = local * Parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(Parent.Rotation * localRotation);
        }

        dirty = false;
    }
}

using System.Numerics;

namespace Ironfold.Engine.Core;

/// <summary>Which frame a rotation or translation is expressed in.</summary>
public enum Space
{
    /// <summary>The object's own axes.</summary>
    Self,
    /// <summary>The world's axes.</summary>
    World,
}

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to its parent, and the
/// world placement derived from them. World values are cached and recomputed on demand after a change
/// to the object or any ancestor.
/// </summary>
public sealed class Transform
{
    // Most objects never get a child: they share one empty list until they do.
    private static readonly List<Transform> NoChildren = [];
    private List<Transform> children = NoChildren;
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    private bool worldDirty = true;
    private Vector3 position;
    private Quaternion rotation = Quaternion.Identity;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    /// <summary>Set whenever this transform or an ancestor changes; cleared by whoever watches it.</summary>
    public bool HasChanged { get; set; } = true;

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, worldPositionStays: true);
    }

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public ListView<Transform> Children => new(children);

    // ---- local placement ----

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (!GameMath.IsFinite(value)) { ReportBad(nameof(LocalPosition)); return; }
            localPosition = value;
            Invalidate();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = SafeRotation(value, nameof(LocalRotation));
            Invalidate();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (!GameMath.IsFinite(value)) { ReportBad(nameof(LocalScale)); return; }
            localScale = value;
            Invalidate();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (z, then x, then y), each read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => GameMath.ToEuler(localRotation);
        set => LocalRotation = GameMath.Euler(value);
    }

    // ---- world placement ----

    public Vector3 Position
    {
        get
        {
            Refresh();
            return position;
        }
        set
        {
            if (!GameMath.IsFinite(value)) { ReportBad(nameof(Position)); return; }
            localPosition = parent is null ? value : parent.InverseTransformPoint(value);
            Invalidate();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return rotation;
        }
        set
        {
            value = SafeRotation(value, nameof(Rotation));
            localRotation = parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
            Invalidate();
        }
    }

    /// <summary>World rotation as Euler angles in degrees, each read back in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => GameMath.ToEuler(Rotation);
        set => Rotation = GameMath.Euler(value);
    }

    /// <summary>The world scale, as the product of the local scales up the hierarchy (rotation skew ignored).</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward
    {
        get => GameMath.Rotate(Rotation, Vector3.UnitZ);
        set => Rotation = GameMath.LookRotation(value);
    }

    public Vector3 Right
    {
        get => GameMath.Rotate(Rotation, Vector3.UnitX);
        set => Rotation = GameMath.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => GameMath.Rotate(Rotation, Vector3.UnitY);
        set => Rotation = GameMath.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>Row-vector matrix (System.Numerics convention) from local space to world space.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return localToWorld;
        }
    }

    /// <remarks>Worked out on each call: few objects ask for it, and every object would carry the cache.</remarks>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            return Matrix4x4.Invert(localToWorld, out var worldToLocal) ? worldToLocal : Matrix4x4.Identity;
        }
    }

    /// <summary>Sets world position and rotation together, with one invalidation.</summary>
    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        Rotation = worldRotation;
        Position = worldPosition;
    }

    // ---- conversions ----

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);

    /// <summary>Rotates a local direction into world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => GameMath.Rotate(Rotation, localDirection);
    public Vector3 InverseTransformDirection(Vector3 worldDirection) => GameMath.Rotate(Quaternion.Inverse(Rotation), worldDirection);

    /// <summary>Transforms a local vector into world space with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 localVector) => Vector3.TransformNormal(localVector, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 worldVector) => Vector3.TransformNormal(worldVector, WorldToLocalMatrix);

    // ---- motion ----

    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    /// <summary>Rotates by Euler angles in degrees (z, x, y order) about own or world axes.</summary>
    public void Rotate(Vector3 eulerAngles, Space relativeTo = Space.Self)
    {
        Quaternion q = GameMath.Euler(eulerAngles);
        if (relativeTo == Space.Self) LocalRotation = Quaternion.Normalize(localRotation * q);
        else Rotation = Quaternion.Normalize(q * Rotation);
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    /// <summary>Rotates by <paramref name="degrees"/> about an axis given in own or world axes.</summary>
    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) LocalRotation = Quaternion.Normalize(localRotation * GameMath.AngleAxis(degrees, axis));
        else Rotation = Quaternion.Normalize(GameMath.AngleAxis(degrees, axis) * Rotation);
    }

    /// <summary>Rotates the object about a world axis through a world point, turning its position and rotation.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = GameMath.AngleAxis(degrees, axis);
        Position = point + GameMath.Rotate(q, Position - point);
        Rotation = Quaternion.Normalize(q * Rotation);
    }

    /// <summary>Turns the object so that its forward axis points at a world point, its up towards <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        Vector3 direction = worldPoint - Position;
        if (direction.LengthSquared() < 1e-12f) return;
        Rotation = GameMath.LookRotation(direction, worldUp);
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);
    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    // ---- hierarchy ----

    /// <summary>
    /// Moves this object under <paramref name="newParent"/> (null: to the root). With
    /// <paramref name="worldPositionStays"/> the world placement is kept and the local values change;
    /// without, the local values are kept. Making an object its own ancestor is refused with a log line.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        if (newParent is not null && (newParent == this || newParent.IsChildOf(this)))
        {
            SceneObject.LogError($"Cannot make '{SceneObject.Name}' a child of its own descendant '{newParent.SceneObject.Name}'");
            return;
        }
        if (!SceneObject.CanMoveUnder(newParent?.SceneObject)) return;

        Vector3 keepPosition = default;
        Quaternion keepRotation = default;
        Vector3 keepScale = default;
        if (worldPositionStays)
        {
            keepPosition = Position;
            keepRotation = Rotation;
            keepScale = LossyScale;
        }
        parent?.children.Remove(this);
        parent = newParent;
        if (newParent is not null)
        {
            if (ReferenceEquals(newParent.children, NoChildren)) newParent.children = [];
            newParent.children.Add(this);
        }
        if (worldPositionStays)
        {
            localPosition = newParent is null ? keepPosition : newParent.InverseTransformPoint(keepPosition);
            localRotation = newParent is null ? keepRotation : Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * keepRotation);
            Vector3 parentScale = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDivide(keepScale.X, parentScale.X), SafeDivide(keepScale.Y, parentScale.Y), SafeDivide(keepScale.Z, parentScale.Z));
        }
        Invalidate();
        SceneObject.OnParentChanged();
    }

    /// <summary>True when <paramref name="ancestor"/> is this transform or one of its ancestors.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (Transform? t = this; t is not null; t = t.parent)
            if (t == ancestor) return true;
        return false;
    }

    /// <summary>A descendant by name, or by a path of names separated by '/'; null when none.</summary>
    public Transform? Find(string path)
    {
        Transform current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent is null) return;
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    // ---- internals ----

    /// <summary>Copies the local placement of another transform (templates).</summary>
    internal void CopyLocal(Transform source)
    {
        localPosition = source.localPosition;
        localRotation = source.localRotation;
        localScale = source.localScale;
        Invalidate();
    }

    internal void DetachForDestroy()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    private void Invalidate()
    {
        worldDirty = true;
        HasChanged = true;
        for (int i = 0; i < children.Count; i++) children[i].Invalidate();
    }

    private void Refresh()
    {
        if (!worldDirty) return;
        Matrix4x4 local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation);
        local.Translation = localPosition;
        if (parent is null)
        {
            localToWorld = local;
            rotation = localRotation;
        }
        else
        {
            localToWorld = local * parent.LocalToWorldMatrix;
            rotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        position = localToWorld.Translation;
        worldDirty = false;
    }

    private Quaternion SafeRotation(Quaternion q, string what)
    {
        float lengthSq = q.LengthSquared();
        if (!float.IsFinite(lengthSq) || lengthSq < 1e-12f)
        {
            ReportBad(what);
            return what == nameof(Rotation) ? Rotation : localRotation;
        }
        return MathF.Abs(lengthSq - 1f) > 1e-5f ? Quaternion.Normalize(q) : q;
    }

    private void ReportBad(string what) => SceneObject.LogError($"Ignored a non-finite {what} for '{SceneObject.Name}'");

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}

using System.Numerics;

namespace DerbyNight.Engine.Scenes;

/// <summary>
/// A scene object: a name, a tag, an active state, a place in the hierarchy, a transform and components.
/// A destroyed object counts as absent at once: finds skip it and <see cref="IsAlive"/> is false.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private readonly List<GameObject> children = new();
    private readonly List<Component> components = new();
    private GameObject? parent;
    private bool activeSelf = true;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 cachedWorld = Matrix4x4.Identity;
    private bool worldDirty = true;

    public GameObject(Runtime runtime, string name, GameObject? parent = null)
    {
        Runtime = runtime;
        Name = name;
        Id = runtime.NextObjectId();
        if (parent != null)
        {
            parent.AddChild(this);
            Scene = parent.Scene;
        }
        else
        {
            Scene = runtime.Scenes.ActiveScene;
            Scene?.AddRoot(this);
        }
    }

    public Runtime Runtime { get; }

    /// <summary>Unique per runtime, in creation order.</summary>
    public long Id { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>A free number for grouping objects (cameras may draw only some layers).</summary>
    public int Layer { get; set; }

    /// <summary>The scene the object belongs to; null when kept across scene loads.</summary>
    public Scene? Scene { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    public bool IsAlive => !IsDestroyed;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeSelf && !IsDestroyed && (parent == null || parent.ActiveInHierarchy);

    public GameObject? Parent => parent;

    public IReadOnlyList<GameObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    public GameObject Root => parent == null ? this : parent.Root;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkWorldDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            MarkWorldDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkWorldDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (pitch about X, yaw about Y, roll about Z).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>Local-to-world matrix (row vectors, as System.Numerics uses them).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                            Matrix4x4.CreateTranslation(localPosition);
                cachedWorld = parent == null ? local : local * parent.WorldMatrix;
                worldDirty = false;
            }

            return cachedWorld;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => parent == null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 LossyScale => parent == null ? localScale : localScale * parent.LossyScale;

    /// <summary>The object's +Z axis in world space.</summary>
    public Vector3 Forward => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Rotation));

    public Vector3 Right => Vector3.Normalize(Vector3.Transform(Vector3.UnitX, Rotation));

    public Vector3 Up => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, Rotation));

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inverse);
        return Vector3.Transform(world, inverse);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Moves the object in world space (or in its own space when <paramref name="local"/> is set).</summary>
    public void Translate(Vector3 delta, bool local = false) =>
        Position += local ? Vector3.Transform(delta, Rotation) : delta;

    /// <summary>Turns the object so that its forward axis points at the target.</summary>
    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var direction = target - Position;
        if (direction.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = MathUtil.LookRotation(Vector3.Normalize(direction), up ?? Vector3.UnitY);
    }

    /// <summary>Shows or hides the object and, through it, its descendants.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        activeSelf = value;
        Runtime.Lifecycle.RefreshSubtree(this);
    }

    /// <summary>Moves the object under a new parent (null: to the scene root), keeping its world pose by default.</summary>
    public void SetParent(GameObject? newParent, bool keepWorldPose = true)
    {
        if (ReferenceEquals(newParent, parent))
        {
            return;
        }

        for (var p = newParent; p != null; p = p.parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
            }
        }

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;

        if (parent != null)
        {
            parent.children.Remove(this);
        }
        else
        {
            Scene?.RemoveRoot(this);
            Runtime.Scenes.RemovePersistent(this);
        }

        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            SetSceneRecursive(newParent.Scene);
        }
        else
        {
            Scene = Runtime.Scenes.ActiveScene;
            Scene?.AddRoot(this);
        }

        MarkWorldDirty();
        if (keepWorldPose)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = newParent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                parentScale.X == 0 ? scale.X : scale.X / parentScale.X,
                parentScale.Y == 0 ? scale.Y : scale.Y / parentScale.Y,
                parentScale.Z == 0 ? scale.Z : scale.Z / parentScale.Z);
        }

        Runtime.Lifecycle.RefreshSubtree(this);
    }

    /// <summary>Index among the parent's children (or among the scene roots).</summary>
    public int SiblingIndex => parent?.children.IndexOf(this) ?? Scene?.Roots.ToList().IndexOf(this) ?? 0;

    /// <summary>Moves the object to the end of its parent's children (drawn last, so on top in the UI).</summary>
    public void SetAsLastSibling()
    {
        if (parent != null)
        {
            parent.children.Remove(this);
            parent.children.Add(this);
        }
    }

    public void SetAsFirstSibling()
    {
        if (parent != null)
        {
            parent.children.Remove(this);
            parent.children.Insert(0, this);
        }
    }

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component; on an active object its created and shown steps run at once (or when a scene build ends).</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        if (component.GameObject != null)
        {
            throw new InvalidOperationException("A component belongs to one object only.");
        }

        component.GameObject = this;
        components.Add(component);
        Runtime.Lifecycle.Sync(component);
        return component;
    }

    /// <summary>Adds a component and configures it before its created step runs.</summary>
    public T AddComponent<T>(Action<T> configure)
        where T : Component, new()
    {
        var component = new T { GameObject = this };
        configure(component);
        component.GameObject = null!;
        return AddComponent(component);
    }

    /// <summary>The first component of the kind (a class or an interface), or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in components)
        {
            if (!component.IsDestroyed && component is T match)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var result = new List<T>();
        foreach (var component in components)
        {
            if (!component.IsDestroyed && component is T match)
            {
                result.Add(match);
            }
        }

        return result;
    }

    /// <summary>The first component of the kind on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        CollectComponents(result, includeInactive);
        return result;
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var o = this; o != null; o = o.parent)
        {
            var found = o.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>A direct or indirect child with the given name (a path "a/b" walks the levels).</summary>
    public GameObject? FindChild(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            GameObject? current = this;
            foreach (var part in nameOrPath.Split('/'))
            {
                current = current?.children.FirstOrDefault(c => !c.IsDestroyed && c.Name == part);
            }

            return current;
        }

        foreach (var child in children)
        {
            if (!child.IsDestroyed && child.Name == nameOrPath)
            {
                return child;
            }
        }

        foreach (var child in children)
        {
            var found = child.FindChild(nameOrPath);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>All descendants, depth first, in child order.</summary>
    public IEnumerable<GameObject> Descendants()
    {
        // An explicit stack: nested iterators would cost a step per level for every object.
        // Each object's children are read when it is reached, as a snapshot.
        var stack = new Stack<GameObject>();
        for (int i = children.Count - 1; i >= 0; i--)
        {
            stack.Push(children[i]);
        }

        while (stack.Count > 0)
        {
            var next = stack.Pop();
            yield return next;
            var below = next.children;
            for (int i = below.Count - 1; i >= 0; i--)
            {
                stack.Push(below[i]);
            }
        }
    }

    /// <summary>
    /// Runs every handler named <paramref name="message"/> on this object's components.
    /// With <paramref name="requireReceiver"/>, a message that no component handles is logged as an error.
    /// </summary>
    public void SendMessage(string message, bool requireReceiver = true) =>
        Runtime.Messages.Send(this, message, null, false, requireReceiver, false);

    public void SendMessage(string message, object? argument, bool requireReceiver = true) =>
        Runtime.Messages.Send(this, message, argument, true, requireReceiver, false);

    /// <summary>Sends the message to this object and every active descendant.</summary>
    public void BroadcastMessage(string message, object? argument, bool requireReceiver = true) =>
        Runtime.Messages.Send(this, message, argument, true, requireReceiver, true);

    public void BroadcastMessage(string message, bool requireReceiver = true) =>
        Runtime.Messages.Send(this, message, null, false, requireReceiver, true);

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;

    internal void AddChild(GameObject child)
    {
        child.parent = this;
        children.Add(child);
        child.MarkWorldDirty();
    }

    internal void DetachForDestroy()
    {
        if (parent != null)
        {
            parent.children.Remove(this);
        }
        else
        {
            Scene?.RemoveRoot(this);
            Runtime.Scenes.RemovePersistent(this);
        }
    }

    internal void RemoveComponentInternal(Component component) => components.Remove(component);

    internal void ComponentEnabledChanged(Component component) => Runtime.Lifecycle.Sync(component);

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in children)
        {
            child.SetSceneRecursive(scene);
        }
    }

    private void CollectComponents<T>(List<T> result, bool includeInactive)
        where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy))
        {
            return;
        }

        foreach (var component in components)
        {
            if (!component.IsDestroyed && component is T match)
            {
                result.Add(match);
            }
        }

        foreach (var child in children)
        {
            child.CollectComponents(result, includeInactive);
        }
    }

    private void MarkWorldDirty()
    {
        if (worldDirty)
        {
            // Children were marked when this object became dirty and cannot have been cleaned since.
            return;
        }

        worldDirty = true;
        foreach (var child in children)
        {
            child.MarkWorldDirty();
        }
    }
}

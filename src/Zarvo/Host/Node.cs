using System.Numerics;

namespace Zarvo.Host;

/// <summary>
/// A screen object: one node of the scene tree. Positions are in canvas units with y growing upwards.
/// <see cref="Position"/> is where the node's pivot sits relative to its anchor point on the parent's
/// rectangle; children are drawn after (on top of) their parent, later siblings on top of earlier ones.
/// </summary>
public sealed class Node
{
    private readonly List<Node> children = [];
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private Vector2 size = new(100, 100);
    private GameHost? rootOf;

    public Node(string name, Node? parent = null)
    {
        Name = name;
        if (parent != null)
            SetParent(parent, keepWorldPosition: false);
    }

    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public TreeList<Node> Children => new(children);
    public TreeList<Component> Components => new(components);

    /// <summary>The host whose tree holds this node; null for detached nodes such as templates.</summary>
    public GameHost? Host { get; private set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>True when the node and all its ancestors are active and the tree belongs to a host.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; private set; }

    // Anchored rectangle.
    /// <summary>Point on the parent's rectangle (0..1 on each axis) that <see cref="Position"/> is measured from.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    /// <summary>Point of this node's rectangle (0..1 on each axis) that is placed at the position.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position { get; set; }
    /// <summary>When set, the node's rectangle is the parent's: size follows the parent and the anchor is the pivot.</summary>
    public bool FillParent { get; set; }
    public Vector2 Size
    {
        get => FillParent && Parent != null ? Parent.Size : size;
        set => size = value;
    }
    public Vector2 Scale { get; set; } = Vector2.One;
    /// <summary>Euler angles in degrees: X tips about the horizontal axis, Y turns about the vertical axis (90 is edge-on), Z turns in the plane.</summary>
    public Vector3 Rotation { get; set; }

    internal OpacityGroup? Group { get; set; }
    internal bool MarkedForDestroy { get; set; }
    /// <summary>Drawn by the modal layer above the tree rather than in its place.</summary>
    internal bool OnDialogLayer { get; set; }

    /// <summary>The node's rectangle in its own space (origin at the pivot).</summary>
    public Rect LocalRect
    {
        get
        {
            var s = Size;
            return new Rect(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    // ---- tree ----

    public void SetParent(Node? parent, bool keepWorldPosition = true)
    {
        if (IsDestroyed || parent?.IsDestroyed == true)
            throw new InvalidOperationException($"Node '{Name}' or its new parent is destroyed.");
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
                throw new InvalidOperationException($"Node '{Name}' cannot become its own descendant.");
        }
        if (parent == Parent)
            return;
        var world = keepWorldPosition ? WorldMatrix : Matrix3x2.Identity;
        var worldRotation = keepWorldPosition ? WorldRotationZ : 0f;
        var worldScale = keepWorldPosition ? WorldScale : Vector2.One;
        Parent?.Host?.TreeChanged();
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        parent?.Host?.TreeChanged();
        if (keepWorldPosition)
        {
            var parentRotation = parent?.WorldRotationZ ?? 0f;
            var parentScale = parent?.WorldScale ?? Vector2.One;
            Rotation = Rotation with { Z = worldRotation - parentRotation };
            Scale = new Vector2(SafeDivide(worldScale.X, parentScale.X), SafeDivide(worldScale.Y, parentScale.Y));
            WorldPosition = world.Translation;
        }
        Refresh();
    }

    /// <summary>Moves this node to the given place among its siblings (0 is drawn first).</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent == null)
            return;
        Parent.children.Remove(this);
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
        Parent.Host?.TreeChanged();
    }

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? 0;

    public void SetActive(bool active)
    {
        if (activeSelf == active)
            return;
        activeSelf = active;
        Refresh();
    }

    /// <summary>A child by name, or a descendant by a path of names separated by '/'; inactive nodes count.</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node.children.Find(c => c.Name == part);
            if (node == null)
                return null;
        }
        return node;
    }

    /// <summary>The first node named <paramref name="name"/> in this subtree, depth first, this node included.</summary>
    public Node? FindDeep(string name, bool includeInactive = true)
    {
        if (!includeInactive && !activeSelf)
            return null;
        if (Name == name)
            return this;
        foreach (var child in children)
        {
            var hit = child.FindDeep(name, includeInactive);
            if (hit != null)
                return hit;
        }
        return null;
    }

    /// <summary>The path of names from the topmost ancestor below the host's root.</summary>
    public string Path => Parent == null || Parent.rootOf != null ? Name : Parent.Path + "/" + Name;

    /// <summary>Every node of the subtree in tree order, this node first.</summary>
    public IEnumerable<Node> Descendants()
    {
        yield return this;
        foreach (var child in children.ToArray())
        {
            foreach (var d in child.Descendants())
                yield return d;
        }
    }

    // ---- components ----

    public T Add<T>() where T : Component, new() => Add(new T());

    public T Add<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.NodeOrNull != null)
            throw new InvalidOperationException("The component already belongs to a node.");
        component.NodeOrNull = this;
        components.Add(component);
        if (component is OpacityGroup g)
            Group ??= g;
        if (ActiveInHierarchy)
            component.Activate();
        return component;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }
        return null;
    }

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"Node '{Path}' has no {typeof(T).Name}.");

    /// <summary>The first component of type T on this node or below it, depth first.</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var node in Descendants())
        {
            if (!includeInactive && !node.ActiveInHierarchy && node != this)
                continue;
            var c = node.Get<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    public List<T> GetAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var node in Descendants())
        {
            if (!includeInactive && !node.ActiveInHierarchy)
                continue;
            foreach (var c in node.components)
            {
                if (c is T t && !c.IsDestroyed)
                    list.Add(t);
            }
        }
        return list;
    }

    internal void RemoveComponent(Component component)
    {
        components.Remove(component);
        if (Group == component)
            Group = Get<OpacityGroup>();
    }

    // ---- world transform ----

    /// <summary>Where this node's pivot sits in the parent's space.</summary>
    private Vector2 PivotInParent
    {
        get
        {
            if (Parent == null)
                return Position;
            var parentRect = Parent.LocalRect;
            var anchor = FillParent ? Pivot : Anchor;
            return new Vector2(parentRect.X + anchor.X * parentRect.Width, parentRect.Y + anchor.Y * parentRect.Height) + Position;
        }
    }

    /// <summary>Maps this node's space into its parent's space. Turning about X or Y foreshortens the node (seen from the front).</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var foreshorten = new Vector2(MathF.Cos(Rotation.Y * DegToRad), MathF.Cos(Rotation.X * DegToRad));
            return Matrix3x2.CreateScale(Scale * foreshorten)
                * Matrix3x2.CreateRotation(Rotation.Z * DegToRad)
                * Matrix3x2.CreateTranslation(PivotInParent);
        }
    }

    /// <summary>Maps this node's space onto the canvas.</summary>
    public Matrix3x2 WorldMatrix => Parent == null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    /// <summary>The pivot's position on the canvas.</summary>
    public Vector2 WorldPosition
    {
        get => WorldMatrix.Translation;
        set
        {
            var parentWorld = Parent?.WorldMatrix ?? Matrix3x2.Identity;
            var inParent = Matrix3x2.Invert(parentWorld, out var inverse) ? Vector2.Transform(value, inverse) : value;
            Position += inParent - PivotInParent;
        }
    }

    /// <summary>The node's own right-hand direction on the canvas (unit length).</summary>
    public Vector2 WorldRight => SafeNormalize(Vector2.TransformNormal(Vector2.UnitX, WorldMatrix), Vector2.UnitX);

    /// <summary>Turns the node in the plane so that its up direction points along <paramref name="direction"/> on the canvas.</summary>
    public void PointUpAlong(Vector2 direction)
    {
        if (direction.LengthSquared() < 1e-12f)
            return;
        var wanted = MathF.Atan2(direction.Y, direction.X) / DegToRad - 90f;
        var parentRotation = Parent?.WorldRotationZ ?? 0f;
        Rotation = Rotation with { Z = wanted - parentRotation };
    }

    /// <summary>The in-plane rotation on the canvas, degrees.</summary>
    public float WorldRotationZ => Rotation.Z + (Parent?.WorldRotationZ ?? 0f);

    /// <summary>The product of the scales up the tree (foreshortening not included).</summary>
    public Vector2 WorldScale => Parent == null ? Scale : Scale * Parent.WorldScale;

    /// <summary>Where a canvas point falls in this node's space; false when the node is edge-on or scaled to nothing.</summary>
    public bool TryCanvasToLocal(Vector2 canvasPoint, out Vector2 local)
    {
        if (Matrix3x2.Invert(WorldMatrix, out var inverse))
        {
            local = Vector2.Transform(canvasPoint, inverse);
            return true;
        }
        local = default;
        return false;
    }

    public Vector2 WorldCenter => Vector2.Transform(LocalRect.Center, WorldMatrix);

    // ---- templates ----

    /// <summary>
    /// Copies this subtree (a template or a live node) and attaches the copy to <paramref name="parent"/>.
    /// References between components of the subtree, and handlers bound to them, point into the copy.
    /// </summary>
    public Node Clone(Node? parent = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(map);
        var remapper = (Host ?? parent?.Host)?.Cloning ?? new CloneRemapper();
        foreach (var pair in map)
        {
            if (pair.Value is Component c)
                remapper.Remap(c, map);
        }
        if (parent != null)
            copy.SetParent(parent, keepWorldPosition: false);
        return copy;
    }

    private Node CopyTree(Dictionary<object, object> map)
    {
        var copy = new Node(Name)
        {
            activeSelf = activeSelf,
            size = size,
            Anchor = Anchor,
            Pivot = Pivot,
            Position = Position,
            FillParent = FillParent,
            Scale = Scale,
            Rotation = Rotation,
        };
        map[this] = copy;
        foreach (var c in components)
        {
            if (c.IsDestroyed)
                continue;
            var cc = c.CloneDetached();
            cc.NodeOrNull = copy;
            copy.components.Add(cc);
            if (cc is OpacityGroup g)
                copy.Group ??= g;
            map[c] = cc;
        }
        foreach (var child in children)
        {
            if (child.IsDestroyed || child.MarkedForDestroy)
                continue;
            var childCopy = child.CopyTree(map);
            childCopy.Parent = copy;
            copy.children.Add(childCopy);
        }
        return copy;
    }

    // ---- destruction ----

    /// <summary>Destroys the node and its subtree at the end of the current frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || MarkedForDestroy)
            return;
        if (Host == null)
        {
            DestroyImmediately();
            return;
        }
        MarkedForDestroy = true;
        Host.MarkForDestroy(this);
    }

    /// <summary>Destroys the node and its subtree now: components are disabled and told, and the node leaves its parent.</summary>
    public void DestroyImmediately()
    {
        if (IsDestroyed)
            return;
        Host?.TreeChanged();
        TearDown();
        Parent?.children.Remove(this);
        Parent = null;
    }

    private void TearDown()
    {
        foreach (var c in components.ToArray())
            c.TearDown();
        foreach (var child in children.ToArray())
            child.TearDown();
        IsDestroyed = true;
        ActiveInHierarchy = false;
        Host = null;
    }

    // ---- activation ----

    internal void MakeRootOf(GameHost host)
    {
        rootOf = host;
        Refresh();
    }

    /// <summary>
    /// Brings host and active state up to date after a change here or above, for the whole subtree first,
    /// then tells the components of each node whose state changed, in tree order. So a component being
    /// created or enabled already sees the rest of the subtree in its new state.
    /// </summary>
    private void Refresh()
    {
        var changed = new List<Node>();
        UpdateState(changed);
        foreach (var node in changed)
        {
            var now = node.ActiveInHierarchy;
            foreach (var c in node.components.ToArray())
            {
                if (node.ActiveInHierarchy != now)
                    break; // a call-back changed it again, and that change told the components itself
                if (now)
                    c.Activate();
                else
                    c.Deactivate();
            }
        }
    }

    private void UpdateState(List<Node> changed)
    {
        Host = rootOf ?? Parent?.Host;
        var now = Host != null && activeSelf && !IsDestroyed && (Parent == null || Parent.ActiveInHierarchy);
        if (now != ActiveInHierarchy)
        {
            ActiveInHierarchy = now;
            changed.Add(this);
        }
        foreach (var child in children)
            child.UpdateState(changed);
    }

    public override string ToString() => Path;

    private const float DegToRad = MathF.PI / 180f;

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private static Vector2 SafeNormalize(Vector2 v, Vector2 fallback) =>
        v.LengthSquared() < 1e-12f ? fallback : Vector2.Normalize(v);
}

using System.Numerics;

namespace Vitrine.Engine;

/// <summary>
/// A node of the scene graph: a rectangle placed by its centre relative to its parent's centre
/// (y up), with widgets and behaviours attached. Sibling order is draw order.
/// </summary>
public sealed class Element
{
    private readonly List<Element> _children = new();
    private readonly List<Component> _behaviours = new();
    private bool _active = true;

    public Element(string name = "")
    {
        Name = name;
    }

    public string Name { get; set; }

    public Element? Parent { get; private set; }

    public IReadOnlyList<Element> Children => _children;

    public IReadOnlyList<Component> Behaviours => _behaviours;

    /// <summary>The element's own active flag (show/hide).</summary>
    public bool ActiveSelf => _active;

    /// <summary>True when this element and all its ancestors are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var e = this; e != null; e = e.Parent)
            {
                if (!e._active)
                {
                    return false;
                }
            }
            return !IsDestroyed;
        }
    }

    public bool IsDestroyed { get; private set; }

    /// <summary>Centre relative to the parent's centre, in the parent's units, y up.</summary>
    public Vector2 AnchoredPosition { get; set; }

    public Vector2 Size { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Rotation about z, in degrees, counter-clockwise.</summary>
    public float RotationZ { get; set; }

    public Image? Image { get; set; }

    public Text? Text { get; set; }

    public Button? Button { get; set; }

    public InputField? Input { get; set; }

    public Scrollbar? Scrollbar { get; set; }

    /// <summary>Raised when the primary pointer goes down on this element (top-most hit).</summary>
    public event Action<Element>? PointerDown;

    /// <summary>Raised when the pointer that went down on this element is released.</summary>
    public event Action<Element>? PointerUp;

    /// <summary>Host that owns the tree; set on the root and inherited.</summary>
    internal Host? OwnerHost { get; set; }

    public Host? Host
    {
        get
        {
            for (var e = this; e != null; e = e.Parent)
            {
                if (e.OwnerHost != null)
                {
                    return e.OwnerHost;
                }
            }
            return null;
        }
    }

    /// <summary>Whether hit testing considers this element.</summary>
    public bool TakesPointer =>
        Button != null || Input != null || Scrollbar != null || (Image?.RaycastTarget ?? false) || PointerDown != null || PointerUp != null;

    public void SetActive(bool active) => _active = active;

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent == null)
        {
            return;
        }
        var list = Parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Moves the element to the end of its siblings (drawn over them); one already there stays put.</summary>
    public void SetAsLastSibling()
    {
        if (Parent is { } parent && (parent._children.Count == 0 || !ReferenceEquals(parent._children[^1], this)))
        {
            SetSiblingIndex(int.MaxValue);
        }
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Adds a child at the end of the sibling list and returns it.</summary>
    public Element Add(Element child)
    {
        child.SetParent(this);
        return child;
    }

    /// <summary>Creates a named child element.</summary>
    public Element AddChild(string name, Vector2 position = default, Vector2 size = default)
    {
        var e = new Element(name) { AnchoredPosition = position, Size = size };
        return Add(e);
    }

    /// <summary>Moves the element under another parent, keeping its local placement.</summary>
    public void SetParent(Element? parent)
    {
        if (parent == Parent)
        {
            return;
        }
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("an element cannot become its own descendant");
            }
        }
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (parent?.Host is { } host)
        {
            host.AttachBehaviours(this);
        }
    }

    /// <summary>Direct child by name, or a path of names separated by "/".</summary>
    public Element? Find(string name)
    {
        if (name.Contains('/'))
        {
            Element? cur = this;
            foreach (var part in name.Split('/'))
            {
                cur = cur?.Find(part);
            }
            return cur;
        }
        foreach (var c in _children)
        {
            if (c.Name == name)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>First descendant with that name, depth first.</summary>
    public Element? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name)
            {
                return c;
            }
            var d = c.FindDeep(name);
            if (d != null)
            {
                return d;
            }
        }
        return null;
    }

    public T? GetBehaviour<T>()
        where T : Component
    {
        foreach (var b in _behaviours)
        {
            if (b is T t)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>Attaches a behaviour; it gets its creation step now if the element is in a live tree.</summary>
    public T AddBehaviour<T>(T behaviour)
        where T : Component
    {
        behaviour.Element = this;
        _behaviours.Add(behaviour);
        Host?.AttachBehaviours(this);
        return behaviour;
    }

    /// <summary>Destroys the element and its subtree; their behaviours and routines stop.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        MarkDestroyed();
        Parent?._children.Remove(this);
        Parent = null;
    }

    private void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var b in _behaviours)
        {
            b.Destroy();
        }
        foreach (var c in _children)
        {
            c.MarkDestroyed();
        }
    }

    /// <summary>Deep copy of this element tree (widgets and behaviours included), placed under <paramref name="parent"/>.</summary>
    public Element Instantiate(Element? parent)
    {
        var copy = CloneTree();
        copy.SetParent(parent);
        return copy;
    }

    private Element CloneTree()
    {
        var e = new Element(Name)
        {
            _active = _active,
            AnchoredPosition = AnchoredPosition,
            Size = Size,
            LocalScale = LocalScale,
            RotationZ = RotationZ,
            Image = Image?.Clone(),
            Text = Text?.Clone(),
            Button = Button?.Clone(),
            Input = Input?.Clone(),
            Scrollbar = Scrollbar?.Clone(),
        };
        foreach (var c in _children)
        {
            var cc = c.CloneTree();
            cc.Parent = e;
            e._children.Add(cc);
        }
        if (Scrollbar?.Handle != null)
        {
            e.Scrollbar!.Handle = e.FindDeep(Scrollbar.Handle.Name);
        }
        foreach (var b in _behaviours)
        {
            var bc = b.CloneForElement();
            bc.ResetForClone();
            bc.Element = e;
            e._behaviours.Add(bc);
        }
        return e;
    }

    internal bool HasPointerDown => PointerDown != null;

    internal bool HasPointerUp => PointerUp != null;

    internal void RaisePointerDown() => PointerDown?.Invoke(this);

    internal void RaisePointerUp() => PointerUp?.Invoke(this);

    /// <summary>World transform of the element's centre, scale and rotation.</summary>
    public ElementTransform WorldTransform()
    {
        if (Parent == null)
        {
            return new ElementTransform(AnchoredPosition, new Vector2(LocalScale.X, LocalScale.Y), RotationZ);
        }
        var p = Parent.WorldTransform();
        var local = AnchoredPosition * p.Scale;
        float rad = p.RotationDegrees * MathF.PI / 180f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        var rotated = new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos);
        return new ElementTransform(p.Position + rotated, p.Scale * new Vector2(LocalScale.X, LocalScale.Y), p.RotationDegrees + RotationZ);
    }

    /// <summary>Whether a point in root coordinates lies inside the element's rectangle.</summary>
    public bool Contains(Vector2 point)
    {
        var (unscaled, t) = Unrotate(point);
        var half = Size * t.Scale * 0.5f;
        return MathF.Abs(unscaled.X) <= MathF.Abs(half.X) && MathF.Abs(unscaled.Y) <= MathF.Abs(half.Y);
    }

    /// <summary>Converts a point in root coordinates into this element's local coordinates (centre origin).</summary>
    public Vector2 ToLocal(Vector2 point)
    {
        var (r, t) = Unrotate(point);
        return new Vector2(t.Scale.X == 0 ? 0 : r.X / t.Scale.X, t.Scale.Y == 0 ? 0 : r.Y / t.Scale.Y);
    }

    /// <summary>The point relative to the element's centre in its own axes, still in root scale.</summary>
    private (Vector2 Point, ElementTransform Transform) Unrotate(Vector2 point)
    {
        var t = WorldTransform();
        var d = point - t.Position;
        float rad = -t.RotationDegrees * MathF.PI / 180f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        return (new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos), t);
    }

    public override string ToString() => Parent == null ? Name : $"{Parent}/{Name}";
}

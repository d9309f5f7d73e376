using System.Numerics;

namespace QuarryHall.Engine;

/// <summary>A node of the scene tree: a name, an active flag, children, components, a UI rect and a 3D transform.</summary>
public sealed class GameObject
{
    private readonly List<GameObject> children = new();
    private readonly List<Component> components = new();
    private bool selfActive = true;

    internal GameObject(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
        transform = new Transform(this);
    }

    public Runtime Runtime { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public GameObject? Parent { get; private set; }
    public Transform transform { get; }

    /// <summary>Layout on the reference canvas, relative to the parent's rect.</summary>
    public UiRect Rect;

    /// <summary>Kept across scene loads (only meaningful on a root object).</summary>
    public bool Persistent { get; internal set; }

    public bool IsDestroyed { get; private set; }

    public bool activeSelf => selfActive;

    public bool activeInHierarchy
    {
        get
        {
            // Asked for every body and hook each step: the answer holds until an object anywhere
            // is shown, hidden, moved to another parent or destroyed.
            var version = Runtime.HierarchyVersion;
            if (activeVersion == version) return activeCached;
            var active = true;
            for (var g = this; g != null; g = g.Parent)
                if (!g.selfActive || g.IsDestroyed) { active = false; break; }
            activeCached = active;
            activeVersion = version;
            return active;
        }
    }

    private int activeVersion = -1;
    private bool activeCached;

    public int ChildCount => children.Count;

    public IReadOnlyList<GameObject> Children => children;

    internal List<GameObject> ChildList => children;

    public IReadOnlyList<Component> Components => components;

    public GameObject GetChild(int index) => children[index];

    public void SetActive(bool value)
    {
        if (selfActive == value) return;
        selfActive = value;
        Runtime.HierarchyChanged();
        if (catchers > 0) Runtime.Ui.TreeChanged();
        if (value && activeInHierarchy) Runtime.WakeDeferred(this);
        if (!value) Runtime.Ui.ForgetPressesUnder(this);
    }

    public void SetParent(GameObject? parent)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        if (Parent != null) Parent.children.Remove(this);
        else Runtime.DetachRoot(this);
        Parent?.CountCatchers(-catchers);
        Parent = parent;
        Runtime.HierarchyChanged();
        if (parent != null) parent.children.Add(this);
        else Runtime.AttachRoot(this);
        parent?.CountCatchers(catchers);
        if (waitingBelow) parent?.MarkWaiting();
        if (catchers > 0) Runtime.Ui.TreeChanged();
        transform.Changed();
    }

    /// <summary>Moves this object after its siblings (after every root, for a root), so it draws and catches the pointer on top.</summary>
    public void SetAsLastSibling()
    {
        Runtime.HierarchyChanged();
        if (catchers > 0) Runtime.Ui.TreeChanged();
        if (Parent != null)
        {
            Parent.children.Remove(this);
            Parent.children.Add(this);
            return;
        }
        Runtime.DetachRoot(this);
        Runtime.AttachRoot(this);
    }

    // Images and pointer handlers at or under this object: showing, hiding or moving an object
    // with none below it cannot change what the pointer is over, so the hover is left alone.
    private int catchers;

    /// <summary>Whether an image or pointer handler sits at or under this object: a hit test skips the subtrees with none.</summary>
    internal bool HasCatchers => catchers > 0;

    /// <summary>Images and pointer handlers on this object itself (destroyed or disabled ones too).</summary>
    internal int OwnCatchers { get; private set; }

    private void CountCatchers(int delta)
    {
        if (delta == 0) return;
        for (var g = this; g != null; g = g.Parent) g.catchers += delta;
    }

    public GameObject AddChild(string name) => Runtime.CreateObject(name, this);

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.gameObjectOrNull != null) throw new InvalidOperationException("The component belongs to another object.");
        component.Attach(this);
        components.Add(component);
        if (component is Image or IPointerHandler)
        {
            OwnCatchers++;
            CountCatchers(1);
            Runtime.Ui.TreeChanged();
        }
        Runtime.Awaken(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T GetRequired<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Path}' has no {typeof(T).Name}.");

    public T? FindInChildren<T>(bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !activeSelf)) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in children)
        {
            var hit = ch.FindInChildren<T>(includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    // Set on an object and all its parents when one of its components waits for its object to be
    // shown before it wakes or starts; cleared by the walk that finds none waiting below any more.
    // Showing a panel whose components all woke long ago then walks nothing.
    private bool waitingBelow;

    /// <summary>A component of this object waits to wake or start until the object is shown.</summary>
    internal void MarkWaiting()
    {
        for (var g = this; g != null && !g.waitingBelow; g = g.Parent) g.waitingBelow = true;
    }

    /// <summary>
    /// The components at or under this object (shown) that wait to wake or start, this object's
    /// first, then its children's, depth first; the subtrees none wait in and the hidden ones are
    /// not entered.
    /// </summary>
    internal bool CollectWaiting(List<Component> into)
    {
        if (!waitingBelow) return false;
        var any = false;
        foreach (var c in components)
            if ((c.AwakeDeferred && !c.AwakeRun) || (c.StartDeferred && !c.HasStarted))
            {
                into.Add(c);
                any = true;
            }
        foreach (var ch in children)
        {
            // A hidden child's components could neither wake nor start now: they keep waiting,
            // and are looked at when that child is shown.
            if (!ch.selfActive || ch.IsDestroyed) any |= ch.waitingBelow;
            else if (ch.CollectWaiting(into)) any = true;
        }
        waitingBelow = any;
        return any;
    }

    public IEnumerable<Component> ComponentsInChildren()
    {
        foreach (var c in components) yield return c;
        foreach (var ch in children)
            foreach (var c in ch.ComponentsInChildren())
                yield return c;
    }

    /// <summary>A child by a slash path of names ("Panel/BtnBuy/Label").</summary>
    public GameObject? Find(string path) => Find(path.AsSpan());

    /// <summary>The same lookup over a slice of a path.</summary>
    public GameObject? Find(ReadOnlySpan<char> path)
    {
        // Walks the path's segments in place: lookups run in fixed steps and must make no garbage.
        var node = this;
        var rest = path;
        while (true)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            GameObject? next = null;
            foreach (var ch in node.children)
                if (!ch.IsDestroyed && part.SequenceEqual(ch.Name)) { next = ch; break; }
            if (next == null) return null;
            node = next;
            if (slash < 0) return node;
            rest = rest[(slash + 1)..];
        }
    }

    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    /// <summary>The rect on the reference canvas, after the parents' offsets.</summary>
    public UiRect WorldRect
    {
        get
        {
            var r = Rect;
            for (var p = Parent; p != null; p = p.Parent)
            {
                r.X += p.Rect.X;
                r.Y += p.Rect.Y;
            }
            return r;
        }
    }

    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Runtime.HierarchyChanged();
        if (catchers > 0) Runtime.Ui.TreeChanged();
        foreach (var c in components) c.IsDestroyed = true;
        foreach (var ch in children) ch.MarkDestroyed();
    }

    internal void DestroyNow()
    {
        foreach (var ch in children.ToArray()) ch.DestroyNow();
        MarkDestroyed();
        foreach (var c in components)
        {
            if (c.DestroyHookRun) continue;
            c.DestroyHookRun = true;
            Runtime.Forget(c);
            if (c.AwakeRun) c.OnDestroy();
        }
        if (Parent != null) Parent.children.Remove(this);
        else Runtime.DetachRoot(this);
    }

    public override string ToString() => Path;
}

/// <summary>A rectangle on the reference canvas: X, Y of the top-left corner, then size.</summary>
public struct UiRect
{
    public float X, Y, Width, Height;

    public UiRect(float x, float y, float width, float height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public readonly Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public override readonly string ToString() => $"({X}, {Y}, {Width}x{Height})";
}

/// <summary>
/// Position, rotation and scale in the 3D world, relative to the parent. World values are cached
/// and rebuilt only after a change to this transform or one above it, in the same arithmetic as
/// a fresh walk up the parents, so a cached read equals an uncached one to the bit.
/// </summary>
public sealed class Transform
{
    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }

    private Vector3 localPos = Vector3.Zero;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;

    // Which world values are valid. A transform with any valid value has valid values on every
    // parent (each is built from the parent's), so marking stops at the first transform that has
    // none: everything below it has none either.
    [Flags]
    private enum Cached : byte { None = 0, Matrix = 1, Inverse = 2, Position = 4, Rotation = 8, Scale = 16, Read = 32, InverseRotation = 64 }

    private Cached cached;
    private Matrix4x4 worldMatrix;
    private Matrix4x4 inverseWorld;
    private Vector3 worldPosition;
    private Quaternion worldRotation;
    private Quaternion inverseRotation;
    private Vector3 worldScale;

    /// <summary>Moves on whenever a world value of this transform may have changed, so a cache built on them knows to rebuild.</summary>
    public int WorldVersion { get; private set; }

    // A rig or a box set where it already is (a camera at rest sets its place every step) changes
    // nothing: the world values built from the same bits still hold, so they are kept, and the
    // transforms below are not walked. Compared by bits: -0 for +0 or a NaN's payload is a change.
    public Vector3 localPosition
    {
        get => localPos;
        set
        {
            if (Same(localPos, value)) return;
            localPos = value;
            Shifted();
        }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set
        {
            if (Same(localRot, value)) return;
            localRot = value;
            Moved();
        }
    }

    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool Same(Quaternion a, Quaternion b) =>
        System.Runtime.Intrinsics.Vector128.AsInt32(System.Runtime.Intrinsics.Vector128.AsVector128(a))
        == System.Runtime.Intrinsics.Vector128.AsInt32(System.Runtime.Intrinsics.Vector128.AsVector128(b));

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; Changed(); }
    }

    public Transform? parent => gameObject.Parent?.transform;

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);

    // Each world value: the cached one when it holds (small enough to inline into the world's
    // loops), else built by a method of its own.
    public Matrix4x4 WorldMatrix => (cached & Cached.Matrix) != 0 ? worldMatrix : BuildWorldMatrix();

    private Matrix4x4 BuildWorldMatrix()
    {
        var p = parent;
        worldMatrix = p == null ? LocalMatrix : LocalMatrix * p.WorldMatrix;
        worldIsIdentity = IsIdentity(worldMatrix);
        Cache(Cached.Matrix | Cached.Read);
        return worldMatrix;
    }

    private Matrix4x4 InverseWorld => (cached & Cached.Inverse) != 0 ? inverseWorld : BuildInverseWorld();

    private Matrix4x4 BuildInverseWorld()
    {
        Matrix4x4.Invert(WorldMatrix, out inverseWorld);
        inverseIsIdentity = IsIdentity(inverseWorld);
        Cache(Cached.Inverse);
        return inverseWorld;
    }

    // Whether the cached matrices are exactly the identity, +0 in every zero: boxes in a pool under
    // unmoved parents go through one each way every step.
    private bool worldIsIdentity, inverseIsIdentity;

    private static bool IsIdentity(in Matrix4x4 m)
    {
        var identity = Matrix4x4.Identity;
        return System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in m))
            .SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in identity)));
    }

    /// <summary>
    /// A point through a matrix, as Vector3.Transform gives it. Through the exact identity that is
    /// the point plus zero in each component (each sum holds the identity's +0, so -0 comes out
    /// +0 and all else as it was) for any finite point, with no matrix read.
    /// </summary>
    private static Vector3 Through(Vector3 v, in Matrix4x4 m, bool identity) =>
        identity && float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v + Vector3.Zero : Vector3.Transform(v, m);

    private Vector3 BuildPosition()
    {
        var p = parent;
        worldPosition = p == null ? localPos : Through(localPos, p.WorldMatrix, p.worldIsIdentity);
        Cache(Cached.Position | Cached.Read);
        return worldPosition;
    }

    public Vector3 position
    {
        get => (cached & Cached.Position) != 0 ? worldPosition : BuildPosition();
        set
        {
            var p = parent;
            localPosition = p == null ? value : Through(value, p.InverseWorld, p.inverseIsIdentity);
        }
    }

    private Quaternion BuildRotation()
    {
        var p = parent;
        worldRotation = p == null ? localRot : localRot * p.rotation;
        Cache(Cached.Rotation | Cached.Read);
        return worldRotation;
    }

    public Quaternion rotation
    {
        get => (cached & Cached.Rotation) != 0 ? worldRotation : BuildRotation();
        set
        {
            var p = parent;
            localRotation = p == null ? value : value * p.InverseRotation;
        }
    }

    private Quaternion InverseRotation => (cached & Cached.InverseRotation) != 0 ? inverseRotation : BuildInverseRotation();

    private Quaternion BuildInverseRotation()
    {
        inverseRotation = Quaternion.Inverse(rotation);
        Cache(Cached.InverseRotation);
        return inverseRotation;
    }

    /// <summary>Sets the world position and rotation together, as the two setters would one after the other.</summary>
    internal void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        var p = parent;
        if (p == null)
        {
            localPos = worldPosition;
            localRot = worldRotation;
        }
        else
        {
            localPos = Through(worldPosition, p.InverseWorld, p.inverseIsIdentity);
            localRot = worldRotation * p.InverseRotation;
        }
        Moved();
        KeepPosition(p);
    }

    /// <summary>
    /// The position setter for a body a belt carries: the same move, with the new world position
    /// kept as a read would build it (the world reads it at once, for the volumes).
    /// </summary>
    internal void CarryTo(Vector3 worldPosition)
    {
        var p = parent;
        if (p != null && p.ThroughIdentity(worldPosition))
        {
            // A pool's boxes under an unmoved parent, every step: both ways through the identity
            // give the point plus zero (and that plus zero again is the same), so one test does.
            var v = worldPosition + Vector3.Zero;
            localPos = v;
            Shifted();
            this.worldPosition = v;
            Cache(Cached.Position | Cached.Read, p);
            return;
        }
        localPos = p == null ? worldPosition : Through(worldPosition, p.InverseWorld, p.inverseIsIdentity);
        Shifted();
        KeepPosition(p);
    }

    // Whether this transform's matrices, both ways, are the exact identity and the point is finite.
    // Reading the inverse builds the matrix too (a cached inverse means a cached matrix: every
    // change drops both).
    private bool ThroughIdentity(Vector3 v)
    {
        _ = InverseWorld;
        return inverseIsIdentity && worldIsIdentity && float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    }

    // What BuildPosition would give now (the parent's matrix is built by the argument itself).
    private void KeepPosition(Transform? p)
    {
        worldPosition = p == null ? localPos : Through(localPos, p.WorldMatrix, p.worldIsIdentity);
        Cache(Cached.Position | Cached.Read, p);
    }

    /// <summary>The scale in the world: this transform's times every parent's, this one first.</summary>
    public Vector3 lossyScale => (cached & Cached.Scale) != 0 ? worldScale : BuildScale();

    private Vector3 BuildScale()
    {
        var s = localScl;
        for (var p = parent; p != null; p = p.parent)
        {
            s *= p.localScl;
            // The product reads the parents' own scales, not their caches; flag them read so a
            // change of theirs still reaches this one.
            p.Cache(Cached.Read);
        }
        worldScale = s;
        Cache(Cached.Scale | Cached.Read);
        return worldScale;
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Transform GetChild(int index) => gameObject.GetChild(index).transform;

    public int childCount => gameObject.ChildCount;

    /// <summary>The belt on this object, told when the object moves: the world keeps belts' footprints.</summary>
    internal Conveyor? belt;

    /// <summary>A body or a trigger volume is on this object: the world is told when a parent's move moves it.</summary>
    internal bool HasBody, HasVolume;

    // Some child may hold a cached value: set whenever a child caches one, cleared only once a
    // change has cleared every child. Most boxes' children (their labels) are never read headless,
    // so moving a box need not walk them.
    private bool childCached;

    private void Cache(Cached values)
    {
        cached |= values;
        var p = gameObject.Parent;
        if (p != null) p.transform.childCached = true;
    }

    // The same, with the parent's transform already in hand.
    private void Cache(Cached values, Transform? parentTransform)
    {
        cached |= values;
        if (parentTransform != null) parentTransform.childCached = true;
    }

    /// <summary>This transform's world values (and its children's) no longer hold.</summary>
    internal void Changed()
    {
        if (cached == Cached.None) return;
        cached = Cached.None;
        WorldVersion++;
        belt?.Moved();
        if (!childCached) return;
        var children = gameObject.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].transform.Changed();
        childCached = false;
    }

    private const Cached Placed = Cached.Matrix | Cached.Inverse | Cached.Position | Cached.Rotation | Cached.InverseRotation;

    // What a move that turns nothing changes: rotations in the world do not depend on positions.
    private const Cached Positioned = Cached.Matrix | Cached.Inverse | Cached.Position;

    /// <summary>
    /// Moved or turned, not scaled: the scale in the world still holds, the rest no longer does.
    /// A transform with a placed value has one on every parent too, so marking stops the same way.
    /// </summary>
    private void Moved() => Marked(Placed);

    /// <summary>
    /// Moved, not turned: the rotations here and below still hold. A positioned value below needs
    /// this transform's matrix, so marking stops the same way.
    /// </summary>
    private void Shifted() => Marked(Positioned);

    private void Marked(Cached lost)
    {
        if ((cached & lost) == 0) return;
        cached &= ~lost;
        WorldVersion++;
        belt?.Moved();
        if (!childCached) return;
        var children = gameObject.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var t = children[i].transform;
            if ((t.cached & lost) == 0) continue;
            if (t.HasBody || t.HasVolume) gameObject.Runtime.World.SensedMoved();
            t.Marked(lost);
        }
    }
}

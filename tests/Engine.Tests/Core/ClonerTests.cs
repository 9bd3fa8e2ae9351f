/*
 * Checks that EngineObject.Instantiate copies a whole object tree, pointing references within the
 * tree at their copies and leaving references to outside objects alone. BuildTree makes a root and
 * a child whose Holder components refer to each other, and each test instantiates that tree and
 * compares the copy with its source. Holder.Awake records what it can see at that moment, so the
 * tests can tell whether it ran and whether the copy was complete by then.
 */
using System.Numerics;
using Kestrolan.Fixtures;

namespace Engine.Tests.Core;

public sealed class ClonerTests : EngineTest
{
    public enum Mood { Calm, Angry }

    /// <summary>
    /// A plain class, not an engine object, so the copy must get its own instance, with the Holder
    /// reference inside it redirected as well.
    /// </summary>
    public sealed class Nested
    {
        public Holder? Target;
        public int Count;
    }

    public sealed class Holder : Behaviour
    {
        public GameObject? Child;
        public Holder? Other;
        public Transform? Where;
        public List<Holder?> List = new();
        public Holder?[] Array = System.Array.Empty<Holder?>();
        public Nested Inner = new();
        public GameObject? Outside;
        public Mood Mood;
        public Vector2 Offset;
        /// <summary>
        /// The Stored attribute gets this private field copied; the plain private field below it
        /// and the NonSerialized public one must fall back to 0 in a copy.
        /// </summary>
        [Stored] private int _secret;
        private int _notSaved;
        [NonSerialized] public int Transient;
        /// <summary>
        /// Left out of copying on purpose: the source Holders already hold "none" from their own
        /// Awake, run by AddComponent before Other was set. If that text were copied, a null here
        /// could not prove that a copy's Awake had not run.
        /// </summary>
        [NonSerialized] public string? SeenInAwake;

        public int Secret { get => _secret; set => _secret = value; }
        public int NotSaved { get => _notSaved; set => _notSaved = value; }

        protected internal override void Awake()
            => SeenInAwake = Other == null ? "none" : $"{Other.GameObject.Name} under {Other.Transform.Parent?.GameObject.Name}";
    }

    /// <summary>
    /// Builds the source tree with a distinct, non-default value in the root Holder's fields, so
    /// that a field the cloner skips shows up as a default.
    /// </summary>
    private static (GameObject Root, Holder RootHolder, Holder ChildHolder, GameObject Outside) BuildTree()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector2(2, 3);
        child.Layer = Layers.Actor;
        child.Tag = Tags.Player;
        var rh = root.AddComponent<Holder>();
        var ch = child.AddComponent<Holder>();
        rh.Child = child;
        rh.Other = ch;
        rh.Where = child.Transform;
        rh.List = new List<Holder?> { ch, rh, null };
        rh.Array = new Holder?[] { ch };
        rh.Inner = new Nested { Target = ch, Count = 4 };
        rh.Outside = outside;
        rh.Mood = Mood.Angry;
        rh.Offset = new Vector2(1, 2);
        rh.Secret = 7;
        rh.NotSaved = 8;
        rh.Transient = 9;
        // Closes a cycle between the two Holders, so a cloner that followed references without
        // remembering what it had copied would not finish.
        ch.Other = rh;
        return (root, rh, ch, outside);
    }

    [Fact]
    public void InstantiateRepointsReferencesInsideTheCopyAndKeepsOutsideOnes()
    {
        var (root, rh, ch, outside) = BuildTree();

        var copy = EngineObject.Instantiate(root);
        var crh = copy.GetComponent<Holder>()!;
        var cchild = copy.Transform.Find("child")!.GameObject;
        var cch = cchild.GetComponent<Holder>()!;

        Assert.Equal("root(Clone)", copy.Name);
        Assert.Equal("child", cchild.Name);
        Assert.NotSame(rh, crh);
        Assert.Same(cchild, crh.Child);
        Assert.Same(cch, crh.Other);
        Assert.Same(cchild.Transform, crh.Where);
        // Order and the null entry survive; the source list was child, root, null, and each entry
        // is now the matching copy.
        Assert.Equal(new[] { cch, crh, null }, crh.List);
        Assert.NotSame(rh.List, crh.List);
        Assert.Equal(new[] { cch }, crh.Array);
        Assert.NotSame(rh.Inner, crh.Inner);
        Assert.Same(cch, crh.Inner.Target);
        Assert.Equal(4, crh.Inner.Count);
        Assert.Same(outside, crh.Outside);
        Assert.Same(crh, cch.Other);
        Assert.Equal((Mood.Angry, new Vector2(1, 2), 7), (crh.Mood, crh.Offset, crh.Secret));
        // The source held 8 and 9 in these two, so the zeros show they were not copied.
        Assert.Equal((0, 0), (crh.NotSaved, crh.Transient));
        Assert.Equal((Layers.Actor, Tags.Player, new Vector2(2, 3)), (cchild.Layer, cchild.Tag, cchild.Transform.LocalPosition));

        // The original is untouched.
        Assert.Same(ch, rh.Other);
        Assert.Same(rh, ch.Other);
    }

    [Fact]
    public void AwakeRunsOnlyOnceTheWholeCopyIsBuilt()
    {
        var (root, _, _, _) = BuildTree();
        var copy = EngineObject.Instantiate(root);
        // Had Awake run earlier, Other could still have been null or the names and parent links
        // unfinished. The (Clone) suffix also shows that the reference led to the copied root, not
        // the source.
        Assert.Equal("child under root(Clone)", copy.GetComponent<Holder>()!.SeenInAwake);
        // The child's Other is the copied root, which has no parent, so the null name is formatted
        // as nothing and the text ends after "under ".
        Assert.Equal("root(Clone) under ", copy.Transform.GetChild(0).GameObject.GetComponent<Holder>()!.SeenInAwake);
    }

    [Fact]
    public void ActiveFlagsEnabledFlagsNamesAndPlacementFollowTheOriginal()
    {
        var (root, rh, _, _) = BuildTree();
        var child = root.Transform.GetChild(0).GameObject;
        child.SetActive(false);
        rh.Enabled = false;
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector2(10, 0);

        // The root sits at the origin, and with false the copy keeps that as its offset from the
        // parent, which puts it at (10, 0) in the world.
        var copy = EngineObject.Instantiate(root, parent.Transform, false, keepName: true);
        Assert.Equal("root", copy.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector2(10, 0), copy.Transform.Position);
        Assert.False(copy.GetComponent<Holder>()!.Enabled);
        Assert.False(copy.Transform.GetChild(0).GameObject.ActiveSelf);
        // The copied child is inactive like its source, so its Awake has not run and the field is
        // still null.
        Assert.Null(copy.Transform.GetChild(0).GameObject.GetComponent<Holder>()!.SeenInAwake);

        root.SetActive(false);
        var inactive = EngineObject.Instantiate(root);
        Assert.False(inactive.ActiveSelf);
        Assert.Null(inactive.GetComponent<Holder>()!.SeenInAwake);

        // Passing a component copies the object that carries it and returns the matching component
        // of the copy. The source child has a parent, but the position and rotation given here are
        // checked as world values.
        var placed = EngineObject.Instantiate(child.GetComponent<Holder>()!, new Vector2(5, 6), 90f);
        Assert.Equal(new Vector2(5, 6), placed.Transform.Position);
        Assert.Equal(90f, placed.Transform.Rotation);
        Assert.Equal("child(Clone)", placed.Name);
        Assert.Same(SceneManager.ActiveScene, placed.GameObject.Scene);
    }
}

using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Engine;

/// <summary>One touching pair of colliders as the contact tracker follows it from enter to exit. Pooled.</summary>
internal sealed class ContactPair
{
    public Collider2D A = null!;
    public Collider2D B = null!;
    public GameObject? BodyObjectA, BodyObjectB;
    /// <summary>The world bodies of the two sides' owners as of the last walk (an owner change ends the contacts).</summary>
    public Body? BodyA, BodyB;
    public bool IsTrigger;
    public bool Entered;
    public int Stamp = -1;
    public bool HasEnterVelocity;
    public Vector2 EnterVelocity;
    /// <summary>The stay velocity of this step was not worked out: nobody read the pair when the stays began.</summary>
    public bool VelocityPending;
    public Collision2D? RecordA, RecordB;
    /// <summary>This step's contact points, normals pointing towards A.</summary>
    public readonly ContactPoint2D[] Points = new ContactPoint2D[4];
    public int PointCount;
    /// <summary>Goes up each time the pair goes back to the pool or is taken from it, so that what remembers it can tell it was reused.</summary>
    public int Generation;
    /// <summary>The step whose points are in <see cref="Points"/>, and this step's touching contacts (indices into the tracker's list).</summary>
    public int PointsStamp = -1, FirstTouch = -1, LastTouch = -1;
    /// <summary>Which contact calls the two sides take, as of <see cref="MaskVersion"/>.</summary>
    public int Mask, MaskVersion = -1;

    /// <summary>The pair is in step <paramref name="stamp"/>: last step's points no longer count.</summary>
    public void BeginStep(int stamp)
    {
        Stamp = stamp;
        PointCount = 0;
        PointsStamp = -1;
    }

    public void Init(Collider2D a, Collider2D b, bool trigger)
    {
        A = a;
        B = b;
        IsTrigger = trigger;
        Entered = false;
        Stamp = -1;
        HasEnterVelocity = false;
        EnterVelocity = Vector2.Zero;
        VelocityPending = false;
        BodyObjectA = a.Owner?.GameObject;
        BodyObjectB = b.Owner?.GameObject;
        BodyA = a.Owner?.Body;
        BodyB = b.Owner?.Body;
        PointCount = 0;
        Generation++;
        PointsStamp = FirstTouch = LastTouch = -1;
        MaskVersion = -1;
        // Records are made when a side first has a listener, and never pooled: a behaviour may keep the one it got.
        RecordA = RecordB = null;
    }

    public void AddPoint(in ContactPoint2D point)
    {
        if (PointCount < Points.Length) Points[PointCount++] = point;
    }

    public void Clear()
    {
        Generation++;
        A = null!;
        B = null!;
        BodyObjectA = BodyObjectB = null;
        BodyA = BodyB = null;
        RecordA = RecordB = null;
    }
}

using System.Numerics;

namespace Engine;

/// <summary>
/// What a collision callback is told about a solid contact, as seen from one side. One record lives as long as
/// the contact: enter, every stay and the exit hand over the same record, its points refreshed after each step.
/// Normals point from the other collider towards this side; <see cref="RelativeVelocity"/> is the other side's
/// velocity minus this side's, taken as the contact began (enter) or after the step (stay).
/// </summary>
public sealed class Collision2D
{
    private readonly ContactPoint2D[] _points = new ContactPoint2D[4];

    internal Collision2D(Collider2D own, Collider2D other)
    {
        OwnCollider = own;
        Collider = other;
        Rigidbody = other.Owner;
        OwnRigidbody = own.Owner;
    }

    /// <summary>The other collider.</summary>
    public Collider2D Collider { get; }

    /// <summary>This side's collider.</summary>
    public Collider2D OwnCollider { get; }

    /// <summary>The other collider's body, or null for a static collider.</summary>
    public Rigidbody2D? Rigidbody { get; }

    public Rigidbody2D? OwnRigidbody { get; }

    /// <summary>The other collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    public Vector2 RelativeVelocity { get; internal set; }

    public int ContactCount { get; private set; }

    public ReadOnlySpan<ContactPoint2D> Contacts => _points.AsSpan(0, ContactCount);

    public ContactPoint2D GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount)
            throw new ArgumentOutOfRangeException(nameof(index), $"[Collision2D] contact {index} of {ContactCount}");
        return _points[index];
    }

    /// <summary>The normal of the first contact point, or zero without points.</summary>
    public Vector2 Normal => ContactCount > 0 ? _points[0].Normal : Vector2.Zero;

    /// <summary>Takes the pair's points; <paramref name="flip"/> turns normals that point to the other side.</summary>
    internal void CopyPoints(ContactPoint2D[] points, int count, bool flip)
    {
        count = Math.Min(count, _points.Length);
        for (var i = 0; i < count; i++)
        {
            var p = points[i];
            _points[i] = flip ? p with { Normal = -p.Normal } : p;
        }
        ContactCount = count;
    }
}

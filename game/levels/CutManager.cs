/*
 * Each Update first lets HandleDragInput move dragObject to the finger, then has
 * CheckLineIntersection measure the cutter against the lines of the uncut anchors. The first
 * anchor in list order that is in range goes to CutLine, which marks it cut, destroys its spring
 * and builds two weights, two distance joints and a second line. The anchor's own IsCut flag is
 * the shared state that keeps a rope from being cut twice.
 */
using System.Numerics;
using Engine;
using Velk.Logger;

namespace Game;

/// <summary>
/// Level 5's rope cut: the first finger drags the cutter; when the cutter comes within <see cref="radius"/> of a
/// rope, that rope is cut where the cutter is. The spring that held the door goes, and each side keeps a loose end
/// drawn to a small free weight at the cut. At most one rope is cut a frame. Main thread only.
/// </summary>
public class CutManager : Behaviour, IDebuger
{
    /// <summary>
    /// Used for the two weights and also for a door body created during a cut; a door that already
    /// has a body keeps its own mass and damping.
    /// </summary>
    public const float LooseEndMass = 0.01f;
    public const float LooseEndDamping = 0.8f;

    public List<Level5Anchor?> anchors = new();
    public Transform? dragObject;
    public Transform? doorObject;
    public float radius = 0.5f;
    public Camera? mainCamera;
    public bool isDragging;
    public Vector2 lastDragPosition;

    protected override void Awake()
    {
        if (!mainCamera.IsAlive()) mainCamera = GetComponentInChildren<Camera>();
    }

    protected override void Start()
    {
        if (dragObject.IsAlive()) return;
        LogConsole.Warning("[CutManager] dragObject is not set; there is no cutter to drag");
        Enabled = false;
    }

    protected override void Update()
    {
        HandleDragInput();
        // isDragging stays true while the finger rests, so a rope that swings into a still cutter
        // is cut too.
        if (isDragging && dragObject.IsAlive()) CheckLineIntersection();
    }

    public void HandleDragInput()
    {
        if (Input.touchCount <= 0) return;
        var touch = Input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                isDragging = true;
                UpdateDragPosition(touch.Position);
                break;
            case TouchPhase.Moved:
                // A move counts only after a Began has started the drag.
                if (isDragging) UpdateDragPosition(touch.Position);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                isDragging = false;
                break;
        }
    }

    public void UpdateDragPosition(Vector2 screenPoint)
    {
        // The level lives in the game's scene: without a camera of its own it uses the game camera.
        var camera = mainCamera.IsAlive() ? mainCamera : Camera.main;
        if (camera == null || !dragObject.IsAlive()) return;
        dragObject!.Position = camera.ScreenToWorldPoint(screenPoint);
    }

    public void CheckLineIntersection()
    {
        var p = dragObject!.Position;
        foreach (var anchor in anchors)
        {
            if (!anchor.IsAlive() || anchor!.IsCut) continue;
            var line = anchor.TrackLine;
            if (!line.IsAlive())
            {
                LogConsole.Warning("CutManager: Anchor " + anchor.Name + " has no TrackLine");
                continue;
            }
            var start = line!.GetStartPoint();
            var end = line.GetEndPoint();
            if (!start.IsAlive() || !end.IsAlive())
            {
                LogConsole.Warning("CutManager: TrackLine " + line.Name + " has null StartPoint or EndPoint");
                continue;
            }
            var d = PointToLineSegmentDistance(p, start!.Position, end!.Position);
            // A distance equal to radius still cuts. With radius 0.5, a cutter 0.3 from the rope
            // cuts it and one 0.6 away does not.
            if (d > radius) continue;
            LogConsole.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "CutManager: Line intersection detected! Distance: {0}, Radius: {1}", d, radius));
            CutLine(anchor, p);
            return;
        }
    }

    /// <summary>
    /// Projects the point onto the segment and clamps the result to its ends. For a rope from (0,0)
    /// to (4,0), the point (5,0) gives t = 5, clamped to 4, so the distance is 1 and not 0.
    /// </summary>
    public float PointToLineSegmentDistance(Vector2 point, Vector2 a, Vector2 b)
    {
        var len = Vector2.Distance(a, b);
        // A segment this short is treated as a point, which also avoids dividing by a zero length.
        if (len < 0.001f) return Vector2.Distance(point, a);
        var u = (b - a) / len;
        var t = Math.Clamp(Vector2.Dot(point - a, u), 0f, len);
        return Vector2.Distance(point, a + u * t);
    }

    public void CutLine(Level5Anchor? anchor, Vector2 at)
    {
        if (!anchor.IsAlive() || anchor!.IsCut) return;
        // Set before the door is checked, so a cut that stops early for want of a door is not
        // tried again next frame.
        anchor.SetCut(true);
        if (anchor.SpringJoint.IsAlive()) Destroy(anchor.SpringJoint!);

        Rigidbody2D? door = null;
        if (doorObject.IsAlive())
        {
            door = doorObject!.GetComponent<Rigidbody2D>();
            if (door == null)
            {
                door = doorObject.GameObject.AddComponent<Rigidbody2D>();
                door.BodyType = BodyType2D.Dynamic;
                door.ContinuousDetection = true;
                door.Mass = LooseEndMass;
                door.LinearDamping = LooseEndDamping;
            }
            else
            {
                door.BodyType = BodyType2D.Dynamic;
                door.ContinuousDetection = true;
            }
        }
        // Gives the anchor a body before Tie adds its joint; a body already there keeps its
        // settings.
        var own = anchor.GetComponent<Rigidbody2D>() ?? anchor.GameObject.AddComponent<Rigidbody2D>();
        if (door == null)
        {
            LogConsole.Warning("CutManager: could not get or create the rigid bodies of the door and anchor " + anchor.Name);
            return;
        }

        // Both weights start at the cut point, one for each side, so the halves can swing apart.
        var cut1 = LooseEnd("CutPoint1", at);
        var cut2 = LooseEnd("CutPoint2", at);
        Tie(door.GameObject, cut1, at);
        Tie(anchor.GameObject, cut2, at);

        var parent = anchor.Transform.Parent;
        var lineObject = new GameObject("CutLine");
        lineObject.Transform.SetParent(parent, false);
        var renderer = lineObject.AddComponent<LineRenderer>();
        // Copies the old rope's look so that both halves match.
        if (anchor.TrackLine.IsAlive() && anchor.TrackLine!.GetComponent<LineRenderer>() is { } rope)
        {
            renderer.Material = rope.Material;
            renderer.StartWidth = rope.StartWidth;
            renderer.EndWidth = rope.EndWidth;
            renderer.StartColor = rope.StartColor;
            renderer.EndColor = rope.EndColor;
            renderer.SortingLayerName = rope.SortingLayerName;
            renderer.SortingOrder = rope.SortingOrder;
        }
        var loose = lineObject.AddComponent<Level5TrackLine>();
        loose.SetStartPoint(doorObject);
        loose.SetEndPoint(cut1.Transform);
        // The existing line is kept and now ends at the anchor's weight, while the new line joins
        // the door to the other weight.
        if (anchor.TrackLine.IsAlive()) anchor.TrackLine!.SetEndPoint(cut2.Transform);
        LogConsole.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "CutManager: Line cut successfully at position {0}", at));
    }

    private Rigidbody2D LooseEnd(string name, Vector2 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Transform, false);
        // Set after parenting, so the weight lands on the cut wherever the parent stands.
        go.Transform.Position = at;
        var body = go.AddComponent<Rigidbody2D>();
        body.BodyType = BodyType2D.Dynamic;
        body.ContinuousDetection = true;
        body.Mass = LooseEndMass;
        body.LinearDamping = LooseEndDamping;
        return body;
    }

    private static void Tie(GameObject owner, Rigidbody2D end, Vector2 at)
    {
        var joint = owner.AddComponent<DistanceJoint2D>();
        joint.ConnectedBody = end;
        // Automatic length is switched off so that the distance set below holds: an owner at (0,3)
        // cut at (0,1) gets a length of 2.
        joint.AutoConfigureDistance = false;
        var body = owner.GetComponent<Rigidbody2D>();
        joint.Distance = Vector2.Distance(body != null ? body.Position : owner.Transform.Position, at);
        joint.EnableCollision = false;
    }
}

using System.Numerics;
using Engine;
using Kestrolan.Fixtures;

namespace Engine.Tests.Physics;

/// <summary>
/// Between changes other than moves, the sync before each step looks only at the bodies and colliders whose
/// transforms moved. A scene full of moves by code (roots, parents without bodies, static colliders, a collider on
/// a child of a body, a body under a body, a layer change that lets a box fall through the ground) must run exactly as when every step looks at everything.
/// </summary>
public sealed class MovedSyncTests : EngineTest
{
    [Fact]
    public void MovesByCodeRunTheSameWhetherTheSyncLooksAtWhatMovedOrAtEverything()
    {
        var lookingAtMoves = Run(syncEverything: false);
        EngineLoop.Reset();
        var lookingAtAll = Run(syncEverything: true);

        Assert.Equal(lookingAtAll.Count, lookingAtMoves.Count);
        for (var i = 0; i < lookingAtAll.Count; i++) Assert.Equal(lookingAtAll[i], lookingAtMoves[i]);
    }

    private static List<string> Run(bool syncEverything)
    {
        LayerCollisionMatrix.Set(Layers.Water, Layers.Ground, false);
        PhysicsScene.Ground();
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector2(4, 1);
        wall.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 2f);

        var boxes = new List<Rigidbody2D>();
        for (var i = 0; i < 6; i++) boxes.Add(PhysicsScene.Box("box" + i, new Vector2(-3 + i * 1.05f, 0.5f + (i % 2) * 1.1f)));

        // A body under a parent that has none, and a cart with a collider on a child and a body riding under it.
        var rig = new GameObject("rig");
        rig.Transform.Position = new Vector2(-6, 3);
        var hanging = PhysicsScene.Box("hanging", Vector2.Zero);
        hanging.Transform.SetParent(rig.Transform, false);
        hanging.GravityScale = 0f;
        var cart = PhysicsScene.Box("cart", new Vector2(2, 3), size: 1.5f);
        var arm = new GameObject("arm");
        arm.Transform.SetParent(cart.Transform, false);
        arm.Transform.LocalPosition = new Vector2(1f, 0);
        arm.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.25f);
        var rider = PhysicsScene.Box("rider", Vector2.Zero, size: 0.5f);
        rider.Transform.SetParent(cart.Transform, false);
        rider.Transform.LocalPosition = new Vector2(0, 1.5f);

        var driver = new GameObject("driver").AddComponent<MoveScript>();
        driver.SyncEverything = syncEverything;
        driver.Act = step =>
        {
            if (step % 7 == 3) wall.Transform.Position += new Vector2(-0.05f, 0);
            if (step % 5 == 1) rig.Transform.Position += new Vector2(0.1f, 0.02f);
            if (step == 12) boxes[2].Transform.Position = new Vector2(0, 4);
            if (step == 15) arm.Transform.LocalPosition = new Vector2(1.2f, 0.1f);
            if (step == 18) arm.Transform.LocalRotation = 20f;
            if (step == 20) boxes[4].GameObject.Layer = Layers.Water;
            if (step == 24) boxes[1].Transform.Rotation = 30f;
            if (step == 27) rider.Transform.LocalPosition = new Vector2(0.3f, 1.2f);
            if (step == 30) boxes[5].Transform.Position += new Vector2(0.2f, 0);
        };

        var poses = new List<string>();
        for (var step = 0; step < 60; step++)
        {
            PhysicsScene.Steps(1);
            foreach (var rb in boxes.Append(hanging).Append(cart).Append(rider))
            {
                var t = rb.Transform;
                poses.Add($"{step} {rb.Name} {rb.Position.X:R} {rb.Position.Y:R} {rb.Rotation:R} {t.Position.X:R} {t.Position.Y:R} {t.Rotation:R}");
            }
            foreach (var c in new[] { wall.GetComponent<Collider2D>()!, arm.GetComponent<Collider2D>()! })
                poses.Add($"{step} {c.Name} {c.Bounds.Center.X:R} {c.Bounds.Center.Y:R} {c.Bounds.Size.X:R}");
        }
        return poses;
    }

    /// <summary>Acts in each fixed update, before the physics step; can make every sync look at everything.</summary>
    private sealed class MoveScript : Behaviour
    {
        public bool SyncEverything;
        public Action<int>? Act;
        private int _step;

        protected internal override void FixedUpdate()
        {
            Act?.Invoke(_step++);
            if (SyncEverything) PhysicsSystem.SyncEverythingNext();
        }
    }
}

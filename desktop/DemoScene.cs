/*
 * Builds a fixed picture out of sprites, text, a line, a skeleton and particles. Register hands
 * Build to the scene manager; Build places everything in code through the helpers Quad, Prop and
 * Text, and takes many positions from Probes so that the drawn objects and the probed points
 * agree. Sprites are optional: where one fails to load, its object is left out and the rest is
 * still built. After that only Bob and Spin move objects from here, frame by frame.
 */
using System.Numerics;
using Engine;
using Engine.Animation;

namespace Kestrolan.Desktop;

/// <summary>
/// The first scene the host shows until the game's boot scene takes over: our sprites in two sorting layers,
/// a sliced panel, a rope line, words in three scripts, a page-curl card, a skeleton actor and a little life. The window tests
/// probe the colours at the places fixed here, so move things only together with them.
/// At 1280×720 one world unit is 100 pixels and the window spans x -6.4..6.4, y -3.6..3.6.
/// </summary>
public static class DemoScene
{
    public const string SceneName = "Demo";

    public static readonly Color Teal = Color.FromBytes(86, 150, 140);
    public static readonly Color Coral = Color.FromBytes(214, 84, 70);
    public static readonly Color Plum = Color.FromBytes(122, 66, 84);
    public static readonly Color Ink = Color.FromBytes(70, 44, 40);
    public static readonly Color Orange = Color.FromBytes(234, 118, 62);
    public static readonly Color BackColor = Color.FromBytes(240, 230, 140);
    public static readonly Color Sky = Color.FromBytes(250, 238, 218);
    /// <summary>
    /// Build applies neither this colour nor ActorHead to anything; they have to match what the
    /// sample skeleton itself draws.
    /// </summary>
    public static readonly Color ActorBody = Color.FromBytes(0x3C, 0x8C, 0xE6);
    public static readonly Color ActorHead = Color.FromBytes(0xF5, 0xD2, 0xB4);

    /// <summary>Places the probes use (world units).</summary>
    public static class Probes
    {
        /// <summary>
        /// The back square spans x -6.0 to -4.4 and the front one -4.8 to -3.6, so x -5.6 meets the
        /// back square alone.
        /// </summary>
        public static readonly Vector2 BackOnly = new(-5.6f, 2f);          // teal square, Background layer
        /// <summary>
        /// The middle of the strip where the squares overlap, x -4.8 to -4.4. Only the sorting
        /// layers make it coral.
        /// </summary>
        public static readonly Vector2 FrontOverBack = new(-4.6f, 2f);     // coral square, Default layer, on top
        public static readonly Rect Panel = new(0.5f, 1.8f, 4f, 1.2f);      // sliced panel
        /// <summary>
        /// Halfway between the rope's ends at x -6 and -2.
        /// </summary>
        public static readonly Vector2 LineMid = new(-4f, -1f);
        public static readonly Vector2 LatinText = new(-3.6f, 0.4f);
        public static readonly Vector2 ChineseText = new(0f, 0.4f);
        public static readonly Vector2 ArabicText = new(3.6f, 0.4f);
        public static readonly Rect Card = new(2.5f, -1.8f, 2f, 1.2f);      // page curl, fold at its middle
        public static readonly Vector2 Actor = new(5.4f, -3.2f);            // the sample skeleton's root (its feet)
        public static readonly Vector2 ActorBody = new(5.4f, -2.7f);        // body, in front of the backdrop
        public static readonly Vector2 ActorHead = new(5.4f, -2.35f);       // head, below the eyes
        /// <summary>
        /// The backdrop is 1.4 wide around x 5.4, so it starts at 4.7 and this point lies 0.15
        /// inside its left edge.
        /// </summary>
        public static readonly Vector2 Backdrop = new(4.85f, -2.7f);        // the backdrop beside the body
    }

    public static void Register() => SceneManager.Register(SceneName, Build);

    public static void Build(Scene scene)
    {
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        // Half the view height: 7.2 units over 720 pixels gives the 100 pixels per unit that the
        // positions rely on.
        cam.OrthographicSize = 3.6f;
        cam.BackgroundColor = Sky;

        var white = Resources.Load<Sprite>("Sprites/white");
        var sky = Resources.Load<Sprite>("Sprites/sky");
        if (sky != null)
        {
            var r = Quad("Sky", sky, Vector2.Zero, new Vector2(12.8f, 7.2f), Color.White);
            r.SortingLayerName = "Background";
            // Keeps the sky behind the other Background sprites, such as the back square, the tree
            // and the cloud, which leave their order unset.
            r.SortingOrder = -100;
        }

        // Made front first so that hierarchy order alone would put the back square on top.
        if (white != null)
        {
            // The shift of 0.4 centres the square at x -4.2, so that the probe point falls near
            // its left edge, over the back square.
            var front = Quad("FrontSquare", white, Probes.FrontOverBack + new Vector2(0.4f, 0), new Vector2(1.2f, 1.2f), Coral);
            front.SortingLayerName = "Default";
            var back = Quad("BackSquare", white, new Vector2(-5.2f, 2f), new Vector2(1.6f, 1.6f), Teal);
            back.SortingLayerName = "Background";
        }

        var panelSprite = Resources.Load<Sprite>("Sprites/panel");
        if (panelSprite != null)
        {
            var go = new GameObject("Panel");
            go.Transform.Position = Probes.Panel.Center;
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = panelSprite;
            // A sliced sprite takes its extent from Size, so the borders keep their thickness;
            // scaling the transform, as Quad does, would stretch them.
            r.DrawMode = SpriteDrawMode.Sliced;
            r.Size = Probes.Panel.Size;
        }

        var rope = new GameObject("Rope").AddComponent<LineRenderer>();
        rope.SetPositions([new Vector2(-6f, -1f), new Vector2(-2f, -1f)]);
        rope.Width = 0.2f;
        rope.StartColor = Plum;
        // Both ends have the same colour, so a probe finds plum anywhere along the rope.
        rope.EndColor = Plum;

        Text("Latin", "Kestrolan", Probes.LatinText, rtl: false);
        Text("Chinese", "你好", Probes.ChineseText, rtl: false);
        Text("Arabic", "مرحبا", Probes.ArabicText, rtl: true);

        if (white != null)
        {
            var card = Quad("Card", white, Probes.Card.Center, Probes.Card.Size, Orange);
            var curl = new Material(MaterialEffect.Find(MaterialEffect.PageCurl)!);
            // With the fold at 0 and angle 0, the shader measures from the card's centre in card
            // widths. The card is 2 wide around x 3.5, so a radius of 0.15 is 0.3 units: nothing
            // is drawn left of x 3.2, the back colour shows from 3.2 to 3.5, the shadow fades out
            // from 3.5 to 3.8, and plain orange follows.
            curl.SetFloat("_Distance", 0f);
            curl.SetFloat("_Angle", 0f);
            curl.SetFloat("_Radius", 0.15f);
            // At the fold the front is darkened to 1 - 0.4 = 0.6 of its colour.
            curl.SetFloat("_ShadowStrength", 0.4f);
            curl.SetColor("_BackColor", BackColor);
            card.Material = curl;
        }

        var ground = Resources.Load<Sprite>("Sprites/ground");
        if (ground != null)
        {
            var go = new GameObject("Ground");
            go.Transform.Position = new Vector2(-1f, -2.8f);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = ground;
            r.DrawMode = SpriteDrawMode.Sliced;
            r.Size = new Vector2(6f, 0.8f);
        }
        Prop("Tree", "Sprites/tree", new Vector2(-3.4f, -2.8f), "Background");
        Prop("Door", "Sprites/door", new Vector2(1.4f, -2.8f), "Default");
        Prop("Enemy", "Sprites/enemy", new Vector2(-0.4f, -2.78f), "Default");
        var hero = Prop("Hero", "Sprites/hero", new Vector2(-2.2f, -2.78f), "Foreground");
        // Prop returns null when the sprite is missing, and then there is nothing to animate.
        hero?.GameObject.AddComponent<Bob>();
        var coin = Prop("Coin", "Sprites/coin", new Vector2(0.4f, -1.6f), "Default");
        coin?.GameObject.AddComponent<Spin>();
        Prop("Cloud", "Sprites/cloud", new Vector2(-1.6f, 3f), "Background");

        // Made before its backdrop, so that hierarchy order alone would put the backdrop on top.
        var actor = new GameObject("Actor");
        actor.Transform.Position = Probes.Actor;
        var skeleton = actor.AddComponent<WorldSkeleton>();
        skeleton.DataPath = "Animations/sample_actor";
        skeleton.InitialAnimation = "idle";
        skeleton.SortingLayer = "Default";
        skeleton.SortingOrder = 5;
        // Called last, once the data path, animation and sorting are all set.
        skeleton.Initialize();
        if (white != null)
        {
            // Spans y -2.85 to -2.55, so it passes behind the body probe at -2.7 but stays below
            // the head probe at -2.35.
            var backdrop = Quad("Backdrop", white, new Vector2(5.4f, -2.7f), new Vector2(1.4f, 0.3f), Teal);
            backdrop.SortingLayerName = "Background";
        }

        var fx = new GameObject("Sparkles");
        // The same spot as the coin, so the sparkles rise around it.
        fx.Transform.Position = new Vector2(0.4f, -1.6f);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.Sprite = Resources.Load<Sprite>("Sprites/fx_dot");
        ps.Loop = true;
        ps.RatePerSecond = 12;
        ps.Burst = 4;
        ps.StartSpeed = 1.2f;
        ps.Gravity = 1.5f;
        ps.StartSize = 0.25f;
        ps.StartColor = Color.FromBytes(246, 164, 96);
        // The start colour with zero alpha, so particles fade out without a change of hue.
        ps.EndColor = Color.FromBytes(246, 164, 96, 0);
        ps.SortingLayerName = "Foreground";
        // A fixed seed, so the random choices do not differ from run to run.
        ps.Seed = 3;
    }

    /// <summary>
    /// Gives the sprite an exact size in world units, whatever its own size: a sprite 0.5 wide
    /// asked to be 1.2 wide gets a scale of 2.4. The sprite's size must not be zero. The sorting
    /// layer is left to the caller.
    /// </summary>
    private static SpriteRenderer Quad(string name, Sprite sprite, Vector2 centre, Vector2 size, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = centre;
        go.Transform.LocalScale = new Vector2(size.X / sprite.Size.X, size.Y / sprite.Size.Y);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Color = color;
        return r;
    }

    /// <summary>
    /// Places a sprite at its own size, with the scale untouched, which Spin relies on.
    /// </summary>
    private static SpriteRenderer? Prop(string name, string path, Vector2 at, string layer)
    {
        var sprite = Resources.Load<Sprite>(path);
        if (sprite == null) return null;
        var go = new GameObject(name);
        go.Transform.Position = at;
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingLayerName = layer;
        return r;
    }

    private static void Text(string name, string text, Vector2 at, bool rtl)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var t = go.AddComponent<WorldText>();
        t.Text = text;
        t.FontSize = 0.6f;
        t.Color = Ink;
        t.RightToLeft = rtl;
        t.SortingLayerName = "Foreground";
    }

    private sealed class Bob : Behaviour
    {
        /// <summary>
        /// The resting place, read once in Start after Prop has set the position. Each frame is
        /// worked out from it and not from the last position, so no drift builds up.
        /// </summary>
        private Vector2 _home;
        protected override void Start() => _home = Transform.Position;
        /// <summary>
        /// The absolute sine makes hops and not a swing: the height goes from 0 to 0.15 and back to
        /// 0 about every 1.05 seconds (pi / 3), never below the resting place.
        /// </summary>
        protected override void Update() => Transform.Position = _home + new Vector2(0, MathF.Abs(MathF.Sin(Time.time * 3f)) * 0.15f);
    }

    private sealed class Spin : Behaviour
    {
        /// <summary>
        /// The width runs from 1 through 0 to -1, which mirrors the sprite, and back in about 2.5
        /// seconds (2 pi / 2.5), like a turning coin. It overwrites the whole scale, so on an
        /// object made by Quad it would lose the size.
        /// </summary>
        protected override void Update() => Transform.LocalScale = new Vector2(MathF.Cos(Time.time * 2.5f), 1f);
    }
}

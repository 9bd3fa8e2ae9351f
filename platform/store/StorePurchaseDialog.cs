/*
 * Builds the purchase dialog's object tree in code and turns the player's choice into one
 * callback. Show is the way in, since the constructor is private: it creates the canvas, backdrop,
 * panel, labels and buttons, wires the clicks and returns the dialog with its controls exposed.
 * Answering runs onBuy or onCancel but leaves the dialog on screen, so whoever called Show must
 * also call Close. Everything hangs below one root object, whose life decides whether the dialog
 * counts as open.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Platform.Store;

/// <summary>
/// The desktop store's purchase dialog: a canvas above everything else whose dimmed backdrop catches every pointer,
/// so the game below gets none while it is open; it shows the product's title, description and price with "Buy"
/// and "Cancel".
/// </summary>
public sealed class StorePurchaseDialog
{
    public const int SortOrder = 32000;

    /// <summary>
    /// Parent of the whole tree, so destroying it is enough to remove the dialog.
    /// </summary>
    private readonly GameObject _root;

    private StorePurchaseDialog(GameObject root, Button buy, Button cancel, Text title, Text description, Text price)
    {
        _root = root;
        BuyButton = buy;
        CancelButton = cancel;
        Title = title;
        Description = description;
        Price = price;
    }

    public Button BuyButton { get; }
    public Button CancelButton { get; }
    public Text Title { get; }
    public Text Description { get; }
    public Text Price { get; }
    /// <summary>
    /// Stays true after the player has answered, until the root is destroyed.
    /// </summary>
    public bool IsOpen => _root.IsAlive();

    public static StorePurchaseDialog Show(StoreProduct product, Action onBuy, Action onCancel)
    {
        // Comes before any label is built, because Label reads Font.Default.
        Font.LoadDefaults();
        var root = new GameObject("StorePurchaseDialog", typeof(RectTransform)) { Layer = 5 };
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        // The sizes and offsets below are chosen for this reference: a panel 820 wide leaves 130
        // on each side of 1080.
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0.5f;
        root.AddComponent<CanvasRaycaster>();

        var backdrop = Rect("Backdrop", root.Transform, Vector2.Zero);
        backdrop.Stretch();
        var dim = backdrop.GameObject.AddComponent<Image>();
        dim.Color = new Color(0, 0, 0, 0.55f);
        dim.RaycastTarget = true;

        var panel = Rect("Panel", backdrop, new Vector2(820, 620));
        panel.GameObject.AddComponent<Image>().Color = new Color(0.97f, 0.97f, 0.98f, 1f);

        var store = Label(panel, "Store", "Desktop store", 30, new Vector2(0, 255), new Vector2(760, 50), new Color(0.45f, 0.47f, 0.52f));
        _ = store;
        // Rows must keep their centres further apart than half their summed heights. Title and
        // description are 175 - 60 = 115 apart and need 40 + 65 = 105, which leaves a gap of 10.
        var title = Label(panel, "Title", product.Metadata.LocalizedTitle, 56, new Vector2(0, 175), new Vector2(760, 80), new Color(0.1f, 0.1f, 0.12f));
        var description = Label(panel, "Description", product.Metadata.LocalizedDescription, 36, new Vector2(0, 60), new Vector2(740, 130), new Color(0.25f, 0.26f, 0.3f));
        var price = Label(panel, "Price", product.Metadata.LocalizedPriceString, 64, new Vector2(0, -60), new Vector2(760, 90), new Color(0.1f, 0.45f, 0.2f));

        var cancel = MakeButton(panel, "Cancel", "Cancel", new Vector2(-190, -220), new Color(0.8f, 0.81f, 0.84f), new Color(0.15f, 0.15f, 0.18f));
        var buy = MakeButton(panel, "Buy", "Buy", new Vector2(190, -220), new Color(0.16f, 0.48f, 0.9f), Color.White);
        var dialog = new StorePurchaseDialog(root, buy, cancel, title, description, price);
        // Both click handlers capture this one flag, so the first click settles the dialog. It is
        // set before the callback runs: Buy followed by Cancel, or a second Buy, does nothing even
        // while the dialog is still open.
        var answered = false;
        buy.OnClick.AddListener(() =>
        {
            if (answered) return;
            answered = true;
            onBuy();
        });
        cancel.OnClick.AddListener(() =>
        {
            if (answered) return;
            answered = true;
            onCancel();
        });
        return dialog;
    }

    /// <summary>
    /// Calls neither callback. The check makes a repeated call, or one after the root was destroyed
    /// elsewhere, do nothing.
    /// </summary>
    public void Close()
    {
        if (_root.IsAlive()) EngineObject.Destroy(_root);
    }

    /// <summary>
    /// Creating the object with a RectTransform is what makes the cast below valid. The layer
    /// matches the root's.
    /// </summary>
    private static RectTransform Rect(string name, Transform parent, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform)) { Layer = 5 };
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        return rt;
    }

    private static Text Label(RectTransform parent, string name, string content, int size, Vector2 position, Vector2 box, Color color)
    {
        var rt = Rect(name, parent, box);
        rt.AnchoredPosition = position;
        var text = rt.GameObject.AddComponent<Text>();
        text.Font = Font.Default;
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        // Keeps text from catching pointers, so a caption covering its whole button leaves the
        // click to the image beneath.
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// The image is the button's pointer target. At 320 wide and centred 380 apart, the two buttons
    /// leave 60 between them.
    /// </summary>
    private static Button MakeButton(RectTransform parent, string name, string caption, Vector2 position, Color background, Color foreground)
    {
        var rt = Rect(name, parent, new Vector2(320, 110));
        rt.AnchoredPosition = position;
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = background;
        image.RaycastTarget = true;
        var button = rt.GameObject.AddComponent<Button>();
        var label = Label(rt, "Label", caption, 44, Vector2.Zero, new Vector2(320, 110), foreground);
        _ = label;
        return button;
    }
}

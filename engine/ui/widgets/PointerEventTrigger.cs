namespace Engine.UI;

/// <summary>Which pointer event a <see cref="PointerEventTrigger"/> entry answers.</summary>
public enum PointerEventKind { Down, Up, Click, Enter, Exit, BeginDrag, Drag, EndDrag, Cancel }

/// <summary>
/// Runs callbacks for pointer events on its object without a component of its own: entries are kept in the
/// order added and every entry of the event's kind runs.
/// </summary>
public class PointerEventTrigger : Behaviour, IPointerDownListener, IPointerUpListener, IPointerClickListener,
    IPointerEnterListener, IPointerExitListener, IBeginDragListener, IDragListener, IEndDragListener, ICancelListener
{
    public sealed record Entry(PointerEventKind Kind, Action<PointerInfo> Callback);

    public List<Entry> Entries { get; } = new();

    public void Add(PointerEventKind kind, Action<PointerInfo> callback) => Entries.Add(new Entry(kind, callback ?? throw new ArgumentNullException(nameof(callback))));

    private void Run(PointerEventKind kind, PointerInfo p)
    {
        for (var i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            if (e.Kind != kind) continue;
            try { e.Callback(p); }
            catch (Exception ex) { LogConsole.Exception(ex, $"[PointerEventTrigger] {kind} on '{Name}' threw"); }
        }
    }

    public void OnPointerDown(PointerInfo p) => Run(PointerEventKind.Down, p);
    public void OnPointerUp(PointerInfo p) => Run(PointerEventKind.Up, p);
    public void OnPointerClick(PointerInfo p) => Run(PointerEventKind.Click, p);
    public void OnPointerEnter(PointerInfo p) => Run(PointerEventKind.Enter, p);
    public void OnPointerExit(PointerInfo p) => Run(PointerEventKind.Exit, p);
    public void OnBeginDrag(PointerInfo p) => Run(PointerEventKind.BeginDrag, p);
    public void OnDrag(PointerInfo p) => Run(PointerEventKind.Drag, p);
    public void OnEndDrag(PointerInfo p) => Run(PointerEventKind.EndDrag, p);
    public void OnCancel(PointerInfo p) => Run(PointerEventKind.Cancel, p);
}

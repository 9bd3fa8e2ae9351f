using System.Numerics;
using Engine;
using Game.Events;
using Velk.EventSystem;

namespace Game.UI;

/// <summary>
/// Sits on a gameplay panel and makes each listed control button draggable. A button's click is blocked while it
/// is dragged (its down and up still arrive), and every button goes back where it started when the attempt is
/// reset (<see cref="GameResetEvent"/>). Main thread only.
/// </summary>
public class GamePlayPanel_DragButtons : Behaviour
{
    public List<CustomButton?>? Btns = new();
    [NonSerialized] public List<UIDrag>? uidrags;
    [NonSerialized] public List<Vector3>? originsPos;
    private EventSubscriber? _subscriber;

    protected override void Start()
    {
        if (originsPos == null)
        {
            originsPos = new List<Vector3>();
            uidrags = new List<UIDrag>();
        }
        if (Btns != null)
        {
            // A panel starts before its canvas has been fitted to the screen that frame: bring the layout up to
            // date first, or the positions kept are those of the unfitted canvas.
            Engine.UI.UISystem.Prepare();
            foreach (var btn in Btns)
            {
                if (!btn.IsAlive()) continue;
                var button = btn!;
                var drag = button.GetComponent<UIDrag>() ?? button.GameObject.AddComponent<UIDrag>();
                uidrags!.Add(drag);
                var origin = new Vector3(button.Transform.Position, 0f);
                originsPos.Add(origin);
                drag.SetOriginalPosition(origin);
                drag.OnDragBegin = () => OnDragBeginHandle(button);
                drag.OnDragEnd = () => OnDragEndHandle(button);
            }
        }
        EventsUtils.ResetEvents(ref _subscriber);
        _subscriber!.Subscribe<GameResetEvent>(OnGameReset);
    }

    protected override void OnDestroy() => EventsUtils.ResetEvents(ref _subscriber);

    public List<CustomButton?>? GetButtons() => Btns;

    public void OnDragBeginHandle(CustomButton? button)
    {
        if (button.IsAlive()) button!.IsBlockClick = true;
    }

    public void OnDragEndHandle(CustomButton? button)
    {
        if (button.IsAlive()) button!.IsBlockClick = false;
    }

    public void OnGameReset(GameResetEvent e) => ResetUI();

    /// <summary>Every dragged button back to where it started.</summary>
    public void ResetUI()
    {
        if (uidrags == null || originsPos == null) return;
        var n = Math.Min(uidrags.Count, originsPos.Count);
        for (var i = 0; i < n; i++)
            if (uidrags[i].IsAlive()) uidrags[i].ResetPosition();
    }
}

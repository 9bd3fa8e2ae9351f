using Engine;
using Game.Common;
using Game.Play;
using Game.Services;
using Velk.Logger;

namespace Game;

/// <summary>
/// Holds the game's two long-lived controllers, the purchase facade and the play controller, and drives the play
/// controller every frame. Shows the start camera while no level exists. Kept across scene loads; found in the
/// scene on first use of <c>Instance</c>, since it does not register itself when created. Main thread only.
/// </summary>
public sealed class GameManager : MonoSingleton<GameManager>, IDebuger
{
    public const int TargetFrameRate = 60;

    /// <summary>The menu camera; must live across the change to "Main" (a child of this object does).</summary>
    public Camera? StartCamera;

    public PlayCtrl? PlayCtrl { get; private set; }

    public PurchaseManager? Purchase { get; private set; }

    protected override void Awake()
    {
        Time.targetFrameRate = TargetFrameRate;
        if (Transform.Parent != null) Transform.SetParent(null, true);
        DontDestroyOnLoad(GameObject);
    }

    public void Init() => Purchase = new PurchaseManager();

    public void ReadyToPlay()
    {
        PlayCtrl = PlayCtrl.Instance;
        PlayCtrl.Init();
    }

    public void CloseCamera()
    {
        if (StartCamera.IsAlive()) StartCamera!.GameObject.SetActive(false);
    }

    public void OpenCamera()
    {
        if (StartCamera.IsAlive()) StartCamera!.GameObject.SetActive(true);
    }

    protected override void Update() => PlayCtrl?.Update();

    public void ClearAll() => PlayPanels.Host.DestroyAllUI();

    protected override void OnApplicationQuit() => ClearAll();

    protected override void OnDestroy() => PlayCtrl?.Teardown();
}

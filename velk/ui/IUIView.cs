namespace Velk.UI;

/// <summary>The hooks the UI manager calls on a view, in the order of its life.</summary>
public interface IUIView
{
    void OnCreate();
    void OnOpen();
    void OnShow();
    void OnHide();
    void OnClose();
    void OnDestroyView();
}

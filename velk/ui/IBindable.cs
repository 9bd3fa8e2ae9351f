namespace Velk.UI;

/// <summary>A view that shows one view model and redraws when its values change.</summary>
public interface IBindable<in T> where T : ViewModel
{
    void Bind(T viewModel);
    void Unbind();
    void OnDataChanged();
}

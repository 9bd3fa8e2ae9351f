using Engine;
using Engine.UI;

namespace Tiller;

public static partial class Utility
{
    /// <summary>Layout helpers.</summary>
    public static class UI
    {
        /// <summary>
        /// Rebuilds the layout of <paramref name="rect"/> one frame from now, when the layout of a freshly built
        /// panel has settled. The wait ends with the application root, or with the rectangle when there is no root.
        /// </summary>
        public static void RefreshLayout(RectTransform? rect)
        {
            if (!rect.IsAlive()) return;
            var owner = App.Instance.IsAlive() ? (Component)App.Instance! : rect!;
            RefreshLayoutNextFrame(rect!, owner.DestroyToken).Forget();
        }

        private static async Task RefreshLayoutNextFrame(RectTransform rect, CancellationToken ct)
        {
            await FrameTask.NextFrame(ct);
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        }
    }
}

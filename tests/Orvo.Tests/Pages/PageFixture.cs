using System.Numerics;
using Engine;
using Engine.UI;
using Orvo.SDK.Framework.Utils.Property;
using Orvo.SDK.Framework.Utils.Settings;
using Orvo.SDK.UIUX.Base;

namespace Orvo.Tests.Pages;

/// <summary>A canvas of the phone sheet's size for the pages, over the shipped templates.</summary>
internal static class PageFixture
{
    /// <summary>A stored switch of its own (a fresh key) with its first value.</summary>
    public static SettingBoolData Bool(bool value) => PersistentSettings.Bool(PropertyKey.Setting("pages_test_" + Guid.NewGuid().ToString("N")), value);

    public static SettingIntData Int(int value) => PersistentSettings.Int(PropertyKey.Setting("pages_test_" + Guid.NewGuid().ToString("N")), value);

    public static RectTransform Canvas(float height = 2340)
    {
        Screen.SetSize(1080, (int)height);
        var go = new GameObject("canvas", typeof(RectTransform));
        go.AddComponent<Canvas>();
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = new Vector2(1080, height);
        return rt;
    }

    public static string Path(Transform t)
    {
        var names = new List<string>();
        for (var x = t; x != null; x = x.Parent) names.Add(x.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>The rectangle's corners in the canvas (bottom-left, top-right).</summary>
    public static (Vector2 Min, Vector2 Max) Bounds(RectTransform rt)
    {
        var corners = rt.GetWorldCorners();
        return (corners[0], corners[2]);
    }
}

using Engine;
using Engine.UI;

namespace Tiller;

public static partial class Utility
{
    /// <summary>The press feedback a wired button gets.</summary>
    public enum BtnEffectType
    {
        None = 0,
        Scale = 1,
        ScaleInner = 2,
    }

    /// <summary>The sound the application plays for a click.</summary>
    public enum BtnSoundType
    {
        None = 0,
        NormalClick = 1,
    }

    /// <summary>The haptic pulse the application plays for a click.</summary>
    public enum BtnVibrationType
    {
        None = 0,
        LightImpact = 1,
        MediumImpact = 2,
        HeavyImpact = 3,
        Success = 4,
        Warning = 5,
        Failure = 6,
    }

    /// <summary>
    /// Button wiring: one click handler with a press effect, after a pre-click hook through which the
    /// application plays the click sound and the haptic pulse.
    /// </summary>
    public static class UIButton
    {
        /// <summary>Called before every wired click; the application sets it. Unset by default.</summary>
        public static Action<BtnSoundType, BtnVibrationType>? BtnClickPreCallback;

        /// <summary>Called before every wired event-trigger callback; the application sets it. Unset by default.</summary>
        public static Action<BtnSoundType, BtnVibrationType>? BtnTriggerPreCallback;

        /// <summary>Replaces the object's press effect with the one asked for (none for <see cref="BtnEffectType.None"/>).</summary>
        public static void ChangeClickHandler(GameObject? go, BtnEffectType effectType, float pressScale = 0.96f)
        {
            if (!go.IsAlive()) return;
            var scale = go!.GetComponent<UIButtonClickScaleEffect>();
            if (scale != null) EngineObject.DestroyImmediate(scale);
            var inner = go.GetComponent<UIButtonClickScaleInnerEffect>();
            if (inner != null) EngineObject.DestroyImmediate(inner);
            switch (effectType)
            {
                case BtnEffectType.Scale:
                    go.AddComponent<UIButtonClickScaleEffect>().SetPressScale(pressScale);
                    break;
                case BtnEffectType.ScaleInner:
                    go.AddComponent<UIButtonClickScaleInnerEffect>().SetPressScale(pressScale);
                    break;
            }
        }

        /// <summary>Wires the button's one click handler: the pre-click hook, then <paramref name="action"/>. Earlier handlers go.</summary>
        public static void AddButtonListener(Button? button, Action? action, BtnEffectType effectType, BtnSoundType soundType,
            BtnVibrationType vibrationType, float pressScale = 0.96f)
        {
            if (!button.IsAlive())
            {
                LogKit.W("[Utility.UIButton] no button to wire");
                return;
            }
            ChangeClickHandler(button!.GameObject, effectType, pressScale);
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() =>
            {
                BtnClickPreCallback?.Invoke(soundType, vibrationType);
                action?.Invoke();
            });
        }

        public static void AddButtonListener(GameObject? go, Action? action, BtnEffectType effectType, BtnSoundType soundType,
            BtnVibrationType vibrationType, float pressScale = 0.96f)
        {
            var button = go.IsAlive() ? go!.GetComponent<Button>() : null;
            if (button == null)
            {
                LogKit.W($"[Utility.UIButton] '{go?.Name}' has no button to wire");
                return;
            }
            AddButtonListener(button, action, effectType, soundType, vibrationType, pressScale);
        }

        /// <summary>Adds an entry for <paramref name="eventType"/> after the existing ones: the pre-trigger hook, then <paramref name="action"/>.</summary>
        public static void AddEventTriggerListener(GameObject? go, Action? action, PointerEventKind eventType, BtnEffectType effectType,
            BtnSoundType soundType, BtnVibrationType vibrationType, float pressScale = 0.96f)
        {
            if (!go.IsAlive()) return;
            var trigger = go!.GetComponent<PointerEventTrigger>() ?? go.AddComponent<PointerEventTrigger>();
            trigger.Add(eventType, _ =>
            {
                BtnTriggerPreCallback?.Invoke(soundType, vibrationType);
                action?.Invoke();
            });
            ChangeClickHandler(go, effectType, pressScale);
        }
    }
}

/*
 * Lets game code load, show, hide and reset an ad through tasks whose results carry the outcome,
 * and follow its loaded flag as a stream.
 */
using Orvo.SDK.Framework.Utils.Ads.Data;
using R3;

namespace Orvo.SDK.Framework.Utils.Ads;

/// <summary>An ad object as the game sees it.</summary>
public interface IAdsDelegate
{
    Observable<bool> ObservableLoaded { get; }

    bool Loaded { get; }

    Task<AdCause> Load();

    Task<bool> Hide();

    Task<AdCause> Show(string scene, bool ignoreCheck, IDictionary<string, object>? parameters);

    bool NeedReset();

    Task<bool> Reset();

    Task<AdState> GetState();
}

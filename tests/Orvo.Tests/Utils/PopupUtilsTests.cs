/*
 * Checks how PopupUtils forwards popup calls to an installed IPopupDelegate and what it answers
 * when none is installed. RecordingPopups stores each call as an array of its name and arguments
 * and returns a fixed result. A test sets the delegate, makes the calls, then compares the
 * recorded arrays and the task results. The delegate is shared static state, so Dispose clears it
 * after each test.
 */
using Engine;
using Orvo.SDK.Framework.Utils.Popup;
using Orvo.Tests.Ads;

namespace Orvo.Tests.Utils;

public sealed class PopupUtilsTests : OrvoTest
{
    private sealed class RecordingPopups : IPopupDelegate
    {
        public readonly List<object?[]> Calls = new();

        public void ShowToast(string message, TimeSpan delayTimeSpan) => Calls.Add(new object?[] { "toast", message, delayTimeSpan });

        public Task<AlertDialogResult> ShowAlertDialog(Transform? parent, string? summary, string? title, string? negativeText, string? positiveText, bool ignoreBack)
        {
            Calls.Add(new object?[] { "alert", parent, summary, title, negativeText, positiveText, ignoreBack });
            // Positive differs from the Ignore that callers get without a delegate, so the result
            // shows who answered.
            return Task.FromResult(AlertDialogResult.Positive);
        }

        public Task<StandardDialogResult> ShowStandardDialog(Transform? parent, OrvoStandardDialogRequest request)
        {
            Calls.Add(new object?[] { "standard", parent, request });
            return Task.FromResult(StandardDialogResult.Secondary);
        }

        public void ShowStandardSetting(Transform? parent) => Calls.Add(new object?[] { "standardSetting", parent });

        public void ShowSetting<T>(Transform? parent, OrvoSettingRequest<T> request) => Calls.Add(new object?[] { "setting", parent, request });

        public Task<RatingResult> ShowRating(Transform? parent, OrvoRatingRequest request)
        {
            Calls.Add(new object?[] { "rating", parent, request });
            return Task.FromResult(new RatingResult { isOk = true, star = 5 });
        }
    }

    public override void Dispose()
    {
        // Cleared before the base teardown, so the recorder of one test cannot receive calls made
        // in a later one.
        PopupUtils.SetPopupDelegate(null);
        base.Dispose();
    }

    [Fact]
    public void Without_a_delegate_dialogs_answer_Ignore_at_once_and_the_rest_does_nothing()
    {
        PopupUtils.SetPopupDelegate(null);
        var alert = PopupUtils.ShowAlertDialog(null, "summary");
        var standard = PopupUtils.ShowStandardDialog(null, new OrvoStandardDialogRequest());

        Assert.True(alert.IsCompletedSuccessfully);
        // The cast pins the number as well as the meaning: Ignore is 2 for an alert, while the
        // standard dialog answers 3. Inserting an enum member ahead of it would change the number
        // and fail here.
        Assert.Equal(2, (int)Done.Result(alert));
        Assert.True(standard.IsCompletedSuccessfully);
        Assert.Equal(3, (int)Done.Result(standard));
        // These four calls have no assertion of their own; the test passes this part if none of
        // them throws.
        PopupUtils.ShowToast("hi", TimeSpan.FromSeconds(1));
        PopupUtils.ShowStandardSetting(null);
        PopupUtils.ShowSetting(null, new OrvoSettingRequest<string>());
        PopupUtils.ShowRating(null, new OrvoRatingRequest());
        Assert.True(new OrvoStandardDialogRequest().closable);
        var r = new RatingResult();
        Assert.Equal((false, false, 0, (string?)null), (r.isOk, r.isSubmit, r.star, r.msg));
    }

    [Fact]
    public void With_a_delegate_every_call_arrives_with_its_arguments()
    {
        var popups = new RecordingPopups();
        PopupUtils.SetPopupDelegate(popups);
        var parent = new GameObject("parent").Transform;
        // closable is set to false because a new request starts with true, so the recorded object
        // differs from a default one.
        var request = new OrvoStandardDialogRequest { title = "t", closable = false };
        // The nested braces call Add on the list that the new request already holds. They don't
        // assign a list, so itemGroupList must be created by the request itself.
        var settings = new OrvoSettingRequest<int> { itemGroupList = { 1, 2 } };
        var rating = new OrvoRatingRequest { step1Title = "rate us" };

        PopupUtils.ShowToast("saved", TimeSpan.FromSeconds(2));
        var alert = PopupUtils.ShowAlertDialog(parent, "s", "t", "no", "yes", true);
        var standard = PopupUtils.ShowStandardDialog(parent, request);
        PopupUtils.ShowStandardSetting(parent);
        PopupUtils.ShowSetting(parent, settings);
        PopupUtils.ShowRating(parent, rating);

        Assert.Equal(AlertDialogResult.Positive, Done.Result(alert));
        Assert.Equal(StandardDialogResult.Secondary, Done.Result(standard));
        // The arrays are compared element by element and in call order, so a swapped title and
        // summary, a lost argument or an extra call fails the test.
        Assert.Equal(new[]
        {
            new object?[] { "toast", "saved", TimeSpan.FromSeconds(2) },
            new object?[] { "alert", parent, "s", "t", "no", "yes", true },
            new object?[] { "standard", parent, request },
            new object?[] { "standardSetting", parent },
            new object?[] { "setting", parent, settings },
            new object?[] { "rating", parent, rating },
        }, popups.Calls);

        // Removing the delegate has to bring back the default answer, so PopupUtils may not hold
        // on to the previous one.
        PopupUtils.SetPopupDelegate(null);
        Assert.Equal(AlertDialogResult.Ignore, Done.Result(PopupUtils.ShowAlertDialog(parent, "s")));
    }
}

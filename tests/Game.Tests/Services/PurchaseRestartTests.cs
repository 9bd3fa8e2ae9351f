using Config.Game;
using Engine;
using Game.Services;
using Platform.Store;

namespace Game.Tests.Services;

/// <summary>
/// Purchases across the next start of the game: a transaction the store hands over again after its confirmation
/// grants nothing more, and a purchase whose grant could not be saved, or that the SDK could not record, is told as
/// coming, granted at the next start and confirmed only then.
/// </summary>
public sealed class PurchaseRestartTests : PurchaseTestBase
{
    private string PrefsPath => Path.Combine(DataDir, "prefs.json");

    [Fact]
    public void A_confirmed_transaction_handed_over_again_in_a_later_run_is_not_granted_again()
    {
        StartGame();
        Buy("hint1");
        Pump(() => Answers.Count == 1, 30, "the answer");
        Pump(() => Store.Account.Confirmed.Count == 1, 30, "the confirmation");
        Step(30);
        Assert.Equal((1, 1), (Counted("hint1"), Props(GameProps.Tips)));

        // The store's confirmation did not stick: at the next start it hands the same transaction over again.
        var account = StoreAccount.Load(AccountPath);
        var id = account.Confirmed[0];
        account.Confirmed.Clear();
        account.Unconfirmed.Add(new StorePurchaseRecord { Sku = Hint1Sku, TransactionId = id, Token = "tok-again", TimeMs = 1 });
        account.Save(AccountPath);

        Restart();
        Pump(() => Store.Account.Confirmed.Contains(id), 30, "the second confirmation");
        Step(60);

        Assert.Equal((1, 1), (Counted("hint1"), Props(GameProps.Tips)));
        Assert.Empty(Store.Account.Unconfirmed);
        Assert.Empty(Toasts);
    }

    [Fact]
    public void A_purchase_whose_grant_could_not_be_saved_is_granted_at_the_next_start_and_confirmed_only_then()
    {
        StartGame();
        Assert.True(Game.DB.SaveGameData());
        var saved = File.ReadAllBytes(PrefsPath);
        // The preference file cannot be replaced while a folder stands in its place: every save of the game fails,
        // as on a full disk, and the file keeps what the last good save wrote.
        File.Delete(PrefsPath);
        Directory.CreateDirectory(PrefsPath);

        Buy("hint1");
        Pump(() => Answers.Count == 1, 30, "the answer");
        Step(60);
        // Paid at the store, so the shop hears success; the player is told the grant comes at the next start.
        Assert.Equal([("hint1", true)], Answers);
        Assert.Empty(Store.Account.Confirmed);
        Assert.Single(Store.Account.Unconfirmed);
        Assert.Equal((0, 0), (Counted("hint1"), Props(GameProps.Tips)));
        Assert.Equal([Term(PurchaseManager.GrantLaterTerm)], Toasts);

        Directory.Delete(PrefsPath);
        File.WriteAllBytes(PrefsPath, saved);
        Restart();
        Pump(() => Store.Account.Confirmed.Count == 1, 30, "the confirmation at the next start");
        Step(60);

        Assert.Equal((1, 1), (Counted("hint1"), Props(GameProps.Tips)));
        Assert.Empty(Store.Account.Unconfirmed);
        Assert.Equal([Term(PurchaseManager.SucceedTerm)], Toasts);

        // The start after that grants nothing again.
        Restart();
        Step(120);
        Assert.Equal((1, 1), (Counted("hint1"), Props(GameProps.Tips)));
    }

    [Fact]
    public void A_purchase_the_SDK_cannot_record_is_told_as_coming_and_granted_at_the_next_start()
    {
        StartGame();
        Plugin.FailMethod = "insert";
        Buy("hint1");
        Pump(() => Answers.Count == 1, 30, "the answer");
        Step(30);
        Assert.Equal([("hint1", true)], Answers);
        Assert.Equal([Term(PurchaseManager.GrantLaterTerm)], Toasts);
        Assert.Equal((0, 0), (Counted("hint1"), Props(GameProps.Tips)));
        Assert.Single(Store.Account.Unconfirmed);

        Plugin.FailMethod = null;
        Restart();
        Pump(() => Store.Account.Confirmed.Count == 1, 30, "the confirmation at the next start");
        Step(30);
        Assert.Equal((1, 1), (Counted("hint1"), Props(GameProps.Tips)));
        Assert.Equal([Term(PurchaseManager.SucceedTerm)], Toasts);
    }
}

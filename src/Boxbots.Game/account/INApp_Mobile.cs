using Boxbots.Engine;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Account;

/// <summary>
/// The gem panel of phones, whose purchases go through the platform's store kit: it hands the kit's completed
/// purchases to the back-end for validation.
/// </summary>
public sealed class INApp_Mobile : Behaviour
{
    /// <summary>The store kit's purchase-completed event.</summary>
    public void PurchaseComplete_packet(StoreProduct argPro) => chech_googleReceipt(argPro);

    /// <summary>Validates the purchase on the back-end (see <see cref="Backend_Control.ValidateMobilePurchase"/>).</summary>
    public void chech_googleReceipt(StoreProduct purchasedProduct) => Backend_Control.In?.ValidateMobilePurchase(purchasedProduct);

    public void PurchaseFail(StoreProduct argPro, string argFail) => Runtime?.Log.Info($"Purchase failed: {argPro.Id} {argFail}");

    public void PurchaseComplete_Lis(StoreProduct argPro) => Runtime?.Log.Info("Purchase complete: " + argPro.Id);

    public void PurchaseFail_Lis(StoreProduct argPro, string argFail) => Runtime?.Log.Info($"Purchase failed: {argPro.Id} {argFail}");

    public void BtnBack() => Runtime!.LoadScene(Backend_Control.MenuScene);
}

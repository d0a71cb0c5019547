using Boxbots.Game.Platform;

namespace Boxbots.Game.Account;

// Mobile store receipts: validated, and credited, by the back-end.
public sealed partial class Backend_Control
{
    /// <summary>
    /// Sends a completed store-kit purchase for validation. A receipt that is not of the layered form is not sent.
    /// VIP is marked only once the back-end has validated and credited the purchase, and the balances are read then:
    /// the client's own word that it bought something counts for nothing.
    /// </summary>
    public void ValidateMobilePurchase(StoreProduct product)
    {
        var receipt = GooglePurchase.FromJson(product.Receipt);
        if (receipt == null)
        {
            Runtime?.Log.Info("Validation failed: the receipt of " + product.Id + " could not be read");
            return;
        }
        var request = new GooglePlayValidationRequest(
            product.IsoCurrencyCode, PriceInSmallestUnit(product.LocalizedPrice), receipt.PayloadData.json, receipt.PayloadData.signature);
        Send(b => b.ValidateGooglePlayPurchase(request, () =>
        {
            Runtime?.Log.Info("Validation successful!");
            if (product.Id == VipItem)
            {
                player_VIP = true;
                UI_VIP();
            }
            getCoin();
        }, error => Runtime?.Log.Info("Validation failed: " + error)), error => Runtime?.Log.Info("Validation failed: " + error));
    }

    /// <summary>A price in the currency's smallest unit, rounded in decimal (4.99 gives 499, never 498).</summary>
    public static long PriceInSmallestUnit(decimal price) => (long)decimal.Round(price * 100m, 0, MidpointRounding.AwayFromZero);
}

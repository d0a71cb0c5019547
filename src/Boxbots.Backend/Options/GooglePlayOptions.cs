namespace Boxbots.Backend.Options;

/// <summary>Google Play receipt validation (section "GooglePlay"). Without a public key and a package name validation is refused.</summary>
public sealed class GooglePlayOptions
{
    /// <summary>The app's licence key from the Play console: base64 of the RSA public key (X.509 SubjectPublicKeyInfo).</summary>
    public string PublicKey { get; set; } = "";

    /// <summary>Package name the receipts must carry.</summary>
    public string PackageName { get; set; } = "";

    /// <summary>Catalogue version that holds the products, by product id.</summary>
    public string CatalogVersion { get; set; } = "gem";
}

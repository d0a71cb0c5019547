/*
 * Registers the economy, leaderboard and payment services as singletons, binds their options, and
 * selects at most one payment provider by its configured name. The choice is made while services
 * are being registered, so an unknown name, or the test provider in production, throws before the
 * host is built.
 */
using Boxbots.Backend.Economy;
using Boxbots.Backend.Leaderboard;
using Boxbots.Backend.Options;
using Boxbots.Backend.Payments;
using Boxbots.Backend.Scripts;
using Boxbots.Backend.Statistics;

namespace Boxbots.Backend;

public static class EconomyServiceCollectionExtensions
{
    /// <summary>
    /// Adds match rewards, the game's server scripts, lucky boxes, kill records, the kill leaderboard payout and the
    /// configured payment provider. A production service configured with the test provider does not start.
    /// </summary>
    public static IServiceCollection AddEconomyServices(this IServiceCollection services, IConfiguration configuration)
    {
        services.Configure<RewardOptions>(configuration.GetSection("Rewards"));
        services.Configure<PaymentOptions>(configuration.GetSection("Payments"));
        services.AddSingleton<LuckyService>();
        services.AddSingleton<MatchRewards>();
        services.AddSingleton<BudgetShop>();
        services.AddSingleton<KillRecords>();
        services.AddSingleton<KillBoard>();
        services.AddSingleton<PaymentService>();
        // Registered by type and then handed to the host through a factory, so that the background
        // loop and whoever injects KillRewardJob share one instance.
        services.AddSingleton<KillRewardJob>();
        services.AddHostedService(s => s.GetRequiredService<KillRewardJob>());

        // Read straight from configuration because the bound options can be resolved only once the
        // container exists. Get returns null for a missing section, hence the fallback to
        // defaults.
        var payments = configuration.GetSection("Payments").Get<PaymentOptions>() ?? new PaymentOptions();
        // Case and outer spaces do not matter: " Xsolla " selects "xsolla". The ProviderName
        // constants must therefore be lower case.
        switch (payments.Provider.Trim().ToLowerInvariant())
        {
            // Without a provider no IPaymentProvider is registered here.
            case "":
            case "none":
                break;
            // The guarded case must stay above the plain one, which matches the same name with no
            // look at Production.
            case SandboxPaymentProvider.ProviderName when payments.Production:
                throw new InvalidOperationException("A production service cannot take test payments: Payments:Provider is \"sandbox\".");
            case SandboxPaymentProvider.ProviderName:
                services.AddSingleton<IPaymentProvider, SandboxPaymentProvider>();
                break;
            case XsollaPaymentProvider.ProviderName:
                services.AddSingleton<IPaymentProvider, XsollaPaymentProvider>();
                break;
            default:
                throw new InvalidOperationException($"Payments:Provider \"{payments.Provider}\" is not known; use \"xsolla\", \"sandbox\" or none.");
        }

        services.AddServerScript<PlayerStartGameScript>();
        services.AddServerScript<PlayerEndGameScript>();
        services.AddServerScript<DropNodCoinScript>();
        services.AddServerScript<DropNodScript>();
        services.AddServerScript<BuyBoxCraftGoldScript>();
        services.AddServerScript<LoginXsolla2Script>();
        return services;
    }
}

namespace Boxbots.Game.Account;

/// <summary>The custom data of a store item: its store category.</summary>
public sealed record JsonDataShop(string cat);

namespace Boxbots.Backend.Contracts;

/// <summary><see cref="Count"/> draws from the named drop table.</summary>
public sealed record DropDraw(string Table, int Count);

using Stackfall.Engine.Services;

namespace Stackfall.Server.Api;

/// <summary>The game's own name rules (<see cref="PlayerNames"/>), and the name a new player gets.</summary>
public static class NameRules
{
    public static (string? Name, string? Problem) Check(string? raw) => PlayerNames.Check(raw);

    public static string DefaultFor(string playerId) => "Player " + playerId[..6].ToUpperInvariant();
}

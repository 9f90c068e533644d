namespace Stackfall.Server.Api;

/// <summary>A new player: keep the secret, it is shown once.</summary>
public sealed record NewPlayer(string Id, string Secret, string Name);

public sealed record NameRequest(string? Name);

public sealed record NameResponse(string Name);

/// <summary>An upload as the API shows it: state waiting, verified or rejected, with the reason.</summary>
public sealed record SessionView(string Id, string State, string? Reason, long Ticks, int? LevelsWon, int? TopLevel, int? TopScore, bool Counted);

public sealed record BoardEntry(long Rank, string Name, long Value, bool IsPlayer = false);

public sealed record BoardView(string Board, IReadOnlyList<BoardEntry> Entries);

public sealed record Standing(string Board, long Rank, long Value);

/// <summary>The rows around a player, and their own place (null when they have no verified result on the board).</summary>
public sealed record AroundView(string Board, Standing? Player, IReadOnlyList<BoardEntry> Entries);

/// <summary>One player's best results and their last upload.</summary>
public sealed record PlayerView(string Id, string Name, IReadOnlyList<Standing> Best, SessionView? LastSession);

public sealed record Health(string Status, string Role, string GameVersion);

public sealed record Readiness(string Status, int SchemaVersion, int ExpectedSchemaVersion, int? Queued, string? Problem);

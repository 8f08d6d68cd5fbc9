namespace Tarn.Game;

/// <summary>The round settings a host reads from its room data text; null where the text gives none.</summary>
public readonly record struct RoomSettings(float? TimerSeconds, int? CustardCount, GameMode? GameMode);

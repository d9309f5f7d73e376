using QuarryHall.Engine;

namespace QuarryHall.Game.Scenes;

/// <summary>A content file that cannot be used; the message names the file and the entry.</summary>
public sealed class ContentException(string message) : Exception(message);

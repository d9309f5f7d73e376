namespace QuarryHall.Game.Platform;

/// <summary>The system clipboard, as far as the game uses it: putting a text on it.</summary>
public interface IClipboard
{
    void SetText(string text);
}

/// <summary>A clipboard held in memory: for tests and for hosts without one.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private readonly List<string> copies = new();

    /// <summary>Every text put on it, oldest first.</summary>
    public IReadOnlyList<string> Copies => copies;

    public string Text => copies.Count == 0 ? "" : copies[^1];

    public void SetText(string text) => copies.Add(text);
}

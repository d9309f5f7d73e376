using QuarryHall.Game.Platform;
using Raylib_cs;

namespace QuarryHall.Desktop;

/// <summary>The window's clipboard: the system clipboard of the desktop the window is on.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}

using System.Runtime.CompilerServices;
using QuarryHall.Engine;
using QuarryHall.Game.Platform;

namespace QuarryHall.Testing;

/// <summary>A game made without an online service says so once in its log; a test that left the service out expects that.</summary>
internal static class LeftOutServices
{
    [ModuleInitializer]
    internal static void Hook() => LoggedErrors.Allowed = Lines;

    private static IEnumerable<string> Lines(Runtime rt)
    {
        if (rt.TryGetService<IRemoteConfig>() == null) yield return "RConfig - no remote configuration service";
        if (rt.TryGetService<ICloudBackend>() == null) yield return "Skyvault - no cloud backend";
        if (rt.TryGetService<IGeolocation>() == null) yield return "IP - no geolocation answer: no geolocation service";
    }
}

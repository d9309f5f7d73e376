/*
 * Checks that values reached through static members, such as the version, the quality level and
 * single instances, belong to the game that is current and not to the process. Start builds a game
 * and writes its values, and AssertOwn reads them back through the same statics. The tests switch
 * between games by running a host or calling MakeCurrent.
 */
using QuarryHall.Engine;

namespace QuarryHall.Engine.Tests;

public class RegistryTests
{
    private sealed class Wallet : Component
    {
        public static Wallet? Instance => Singleton<Wallet>.Instance;
        public override void Awake() => Singleton<Wallet>.Claim(this);
    }

    private sealed class Flags
    {
        public bool Online;
    }

    private sealed record Game(Runtime Runtime, Wallet Wallet);

    /// <summary>
    /// The settings must come after the runtime is created, because they go to whichever game is
    /// current and creating one makes it so.
    /// </summary>
    private static Game Start(string version, int quality, bool reduced, bool online)
    {
        var rt = new Runtime();
        Wallet wallet = null!;
        rt.Build(() => wallet = rt.CreateObject("wallet").AddComponent<Wallet>());
        Application.version = version;
        QualitySettings.SetQualityLevel(quality);
        Motion.Reduced = reduced;
        RunStatic<Flags>.Value.Online = online;
        return new Game(rt, wallet);
    }

    /// <summary>
    /// The game must already be current, which the first assertion checks before the values are
    /// read.
    /// </summary>
    private static void AssertOwn(Game g, string version, int quality, bool reduced, bool online)
    {
        Assert.Same(g.Runtime.Registry, Registry.Current);
        Assert.Equal(version, Application.version);
        Assert.Equal(quality, QualitySettings.GetQualityLevel());
        Assert.Equal(reduced, Motion.Reduced);
        Assert.Equal(online, RunStatic<Flags>.Value.Online);
        Assert.Same(g.Wallet, Wallet.Instance);
    }

    [Fact]
    public void Two_games_taking_turns_on_one_thread_each_keep_their_own_values()
    {
        var a = Start("1.0.1", 1, reduced: true, online: false);
        var b = Start("2.0.2", 4, reduced: false, online: true);
        new HeadlessHost(b.Runtime).RunFrames(1);
        for (int turn = 0; turn < 3; turn++)
        {
            // Running a frame is enough to make a current; b below is switched to by MakeCurrent
            // alone, so both ways are covered.
            new HeadlessHost(a.Runtime).RunFrames(1);
            AssertOwn(a, "1.0.1", 1, true, false);
            b.Runtime.MakeCurrent();
            AssertOwn(b, "2.0.2", 4, false, true);
        }
    }

    [Fact]
    public void A_set_moves_only_its_own_games_version()
    {
        var a = Start("1", 0, false, false);
        var b = Start("2", 0, false, false);
        var before = a.Runtime.Registry.Version;
        b.Runtime.MakeCurrent();
        // Clears b's instance; a's version must not move, nor a's wallet vanish.
        Singleton<Wallet>.Instance = null;
        Assert.Equal(before, a.Runtime.Registry.Version);
        Assert.Null(Wallet.Instance);
        a.Runtime.MakeCurrent();
        Assert.Same(a.Wallet, Wallet.Instance);
        Singleton<Wallet>.Instance = null;
        Assert.NotEqual(before, a.Runtime.Registry.Version);
    }

    [Fact]
    public void Another_thread_sees_no_game()
    {
        var a = Start("1", 0, false, false);
        // Starts out non-null, so the null at the end can come only from the other thread's read.
        Wallet? seen = a.Wallet;
        var t = new Thread(() => seen = Wallet.Instance);
        t.Start();
        t.Join();
        Assert.Null(seen);
    }
}

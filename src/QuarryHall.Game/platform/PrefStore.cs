namespace QuarryHall.Game.Platform;

/// <summary>
/// The persistent key-value store that holds the whole profile. Every key has one type at a time:
/// a write replaces the value and the type. A missing key reads as 0, 0.0 or "".
/// Reading a key with another type than the one it was written with yields that type's
/// missing value (0, 0.0 or "") and leaves the stored value alone; <see cref="HasKey"/> still
/// answers true. A mistyped read is a bug in the caller, and converting silently would hide it.
/// </summary>
public interface PrefStore
{
    int GetInt(string key);
    float GetFloat(string key);
    string GetString(string key);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    /// <summary>Erases every key of the profile.</summary>
    void DeleteAll();
    /// <summary>
    /// A count that moves with every write and erase: while it reads the same, every key reads as
    /// it did (what is read every frame can be kept until it moves).
    /// </summary>
    int Changes { get; }
}

/// <summary>The type a profile key was last written with.</summary>
public enum PrefType : byte
{
    Int = 1,
    Float = 2,
    String = 3,
}

/// <summary>
/// A profile store that writes on a thread of its own: whether what the game wrote has reached the
/// disk. A request that leaves the machine waits for the frame that records it.
/// </summary>
public interface IProfileDurability
{
    /// <summary>The frame the writes made now belong to; it is on disk once <see cref="IsOnDisk"/> says so.</summary>
    long FrameInProgress { get; }

    bool IsOnDisk(long frame);
}

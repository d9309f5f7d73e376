using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Tests;

/// <summary>The in-memory profile remembers what a key string found last; no change may get past that.</summary>
public class MemoryPrefStoreTests
{
    [Fact]
    public void A_read_after_any_change_sees_the_change_whatever_string_names_the_key()
    {
        var store = new MemoryPrefStore();
        const string key = "Data_Currency_Money";
        var sameText = new string(key.AsSpan()); // another string with the same text
        Assert.Equal(0, store.GetInt(key));
        Assert.False(store.HasKey(key));

        store.SetInt(key, 5);
        Assert.Equal(5, store.GetInt(key));
        Assert.Equal(5, store.GetInt(sameText));
        store.SetInt(sameText, 7);
        Assert.Equal(7, store.GetInt(key));

        store.SetFloat(key, 1.5f); // the type changes with the value
        Assert.Equal(0, store.GetInt(key));
        Assert.Equal(1.5f, store.GetFloat(key));

        store.Load(key, PrefValue.Of("text"));
        Assert.Equal("text", store.GetString(key));
        Assert.True(store.TryGet(sameText, out var loaded) && loaded.String == "text");

        store.DeleteAll();
        Assert.False(store.HasKey(key));
        Assert.Equal("", store.GetString(key));
    }
}

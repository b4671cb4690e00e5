/*
 * Runs the shared settings contract against the in-memory store and adds a test of what survives a
 * reload. Create and Reopen supply the stores for the inherited tests. Reload opens a new store
 * holding what was saved so far, and disposing a store saves its pending changes.
 */
using Store = EstateStreet.Engine.Settings;

namespace EstateStreet.Engine.Tests.Settings;

public sealed class MemorySettingsTests : SettingsContractTests
{
    [Fact]
    public void A_reload_finds_only_what_was_saved_or_closed()
    {
        var store = new MemorySettings();
        store.SetInt("coins", 1);
        Assert.True(store.HasUnsavedChanges);
        store.Save();
        Assert.False(store.HasUnsavedChanges);
        store.SetInt("coins", 1); // the same value again is no change
        Assert.False(store.HasUnsavedChanges);
        store.SetInt("coins", 2);
        store.SetInt("gems", 5);

        // Reloading without disposing first acts out a crash: coins = 2 and gems were never saved,
        // so the last saved value, 1, returns.
        using (var crashed = store.Reload())
        {
            Assert.Equal(1, crashed.GetInt("coins"));
            Assert.False(crashed.Has("gems"));
        }

        store.Dispose();
        using var restarted = store.Reload();
        Assert.Equal(2, restarted.GetInt("coins"));
        Assert.Equal(5, restarted.GetInt("gems"));
        Assert.Equal(1, store.SaveCount);
    }

    protected override Store Create() => new MemorySettings();

    protected override Store Reopen(Store store)
    {
        var memory = (MemorySettings)store;
        // Disposing must come first, or unsaved changes would be missing from the reopened store.
        memory.Dispose();
        return memory.Reload();
    }
}

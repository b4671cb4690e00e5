using Store = EstateStreet.Engine.Settings;

namespace EstateStreet.Engine.Tests.Settings;

/// <summary>What every settings store must do; each store runs these through a subclass.</summary>
public abstract class SettingsContractTests
{
    private static readonly object[] Values =
    [
        0, -1, int.MinValue, int.MaxValue,
        0f, -0f, 0.1f, float.Epsilon, float.MaxValue, float.NegativeInfinity, float.NaN,
        BitConverter.Int32BitsToSingle(0x7FC0_1234), // a NaN with a payload
        BitConverter.Int32BitsToSingle(unchecked((int)0xFF80_0001)), // a signalling NaN
        "", "coins", "12", "1e5", "-0", "a\0b", "Straße 🏠 ул.", new string('x', 20_000),
    ];

    public static TheoryData<string> Members =>
        ["GetInt", "GetFloat", "GetString", "SetInt", "SetFloat", "SetString", "Has", "Delete", "DeleteAll", "Save"];

    /// <summary>A fresh, empty store.</summary>
    protected abstract Store Create();

    /// <summary>Closes <paramref name="store"/> as the game would and opens what a restart finds.</summary>
    protected abstract Store Reopen(Store store);

    [Fact]
    public void Saved_values_come_back_bit_for_bit_after_reopening()
    {
        var store = Create();
        for (var i = 0; i < Values.Length; i++)
        {
            Set(store, $"k{i}", Values[i]);
        }

        store.Save();
        using var reopened = Reopen(store);
        for (var i = 0; i < Values.Length; i++)
        {
            var key = $"k{i}";
            switch (Values[i])
            {
                case int number:
                    Assert.Equal(number, reopened.GetInt(key, 42));
                    break;
                case float real:
                    Assert.Equal(BitConverter.SingleToInt32Bits(real), BitConverter.SingleToInt32Bits(reopened.GetFloat(key, 42f)));
                    break;
                default:
                    Assert.Equal((string)Values[i], reopened.GetString(key, "absent"));
                    break;
            }
        }
    }

    [Fact]
    public void A_value_read_as_another_kind_gives_the_default_before_and_after_reopening()
    {
        var store = Create();
        store.SetInt("i", 5);
        store.SetFloat("f", 5f);
        store.SetString("t", "5");
        store.SetInt("changed", 1);
        store.Save();
        store.SetString("changed", "one");
        store.Save();

        AssertKinds(store);
        using var reopened = Reopen(store);
        AssertKinds(reopened);

        static void AssertKinds(Store s)
        {
            Assert.Equal(-1f, s.GetFloat("i", -1f));
            Assert.Equal("d", s.GetString("i", "d"));
            Assert.Equal(-1, s.GetInt("f", -1));
            Assert.Equal("d", s.GetString("f", "d"));
            Assert.Equal(-1, s.GetInt("t", -1));
            Assert.Equal(-1f, s.GetFloat("t", -1f));
            Assert.Equal(-1, s.GetInt("changed", -1));
            Assert.Equal("one", s.GetString("changed"));
            Assert.True(s.Has("i") && s.Has("f") && s.Has("t"));
            Assert.False(s.Has("never"));
            Assert.Equal(7, s.GetInt("never", 7));
        }
    }

    [Fact]
    public void Unsaved_changes_are_visible_to_reads_at_once()
    {
        using var store = Create();
        store.SetInt("coins", 3);
        Assert.Equal(3, store.GetInt("coins"));
        store.SetInt("coins", 4);
        Assert.Equal(4, store.GetInt("coins"));
        store.Delete("coins");
        Assert.False(store.Has("coins"));
        Assert.Equal(9, store.GetInt("coins", 9));
        store.SetString("name", "Ann");
        store.DeleteAll();
        Assert.False(store.Has("name"));
        store.SetFloat("speed", 1.5f);
        Assert.Equal(1.5f, store.GetFloat("speed"));
    }

    [Fact]
    public void Deletions_and_clears_apply_in_the_order_they_were_made()
    {
        var store = Create();
        store.SetInt("a", 1);
        store.SetInt("b", 1);
        store.SetInt("c", 1);
        store.Save();

        store.Delete("a");
        store.SetInt("b", 2);
        store.DeleteAll();
        store.SetInt("c", 3);
        store.SetInt("d", 4);
        store.Delete("d");
        store.SetInt("e", 5);
        store.Save();

        store = Reopen(store);
        Assert.False(store.Has("a"));
        Assert.False(store.Has("b"));
        Assert.Equal(3, store.GetInt("c"));
        Assert.False(store.Has("d"));
        Assert.Equal(5, store.GetInt("e"));

        store.Delete("c");
        store.SetInt("a", 6);
        store.Save();
        using var last = Reopen(store);
        Assert.False(last.Has("c"));
        Assert.Equal(6, last.GetInt("a"));
        Assert.Equal(5, last.GetInt("e"));
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void Using_a_closed_store_throws(string member)
    {
        var store = Create();
        store.SetInt("k", 1);
        store.Dispose();
        store.Dispose(); // closing twice is harmless

        Action use = member switch
        {
            "GetInt" => () => store.GetInt("k"),
            "GetFloat" => () => store.GetFloat("k"),
            "GetString" => () => store.GetString("k"),
            "SetInt" => () => store.SetInt("k", 2),
            "SetFloat" => () => store.SetFloat("k", 2f),
            "SetString" => () => store.SetString("k", "2"),
            "Has" => () => store.Has("k"),
            "Delete" => () => store.Delete("k"),
            "DeleteAll" => store.DeleteAll,
            _ => store.Save,
        };
        Assert.Throws<ObjectDisposedException>(use);
    }

    [Fact]
    public void A_null_key_or_text_is_refused_and_changes_nothing()
    {
        using var store = Create();
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!));
        Assert.Throws<ArgumentNullException>(() => store.Has(null!));
        Assert.Throws<ArgumentNullException>(() => store.SetString("name", null!));
        Assert.False(store.Has("name"));
    }

    private static void Set(Store store, string key, object value)
    {
        switch (value)
        {
            case int number:
                store.SetInt(key, number);
                break;
            case float real:
                store.SetFloat(key, real);
                break;
            default:
                store.SetString(key, (string)value);
                break;
        }
    }
}

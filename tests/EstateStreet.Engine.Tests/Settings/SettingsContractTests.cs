/*
 * Holds tests that a settings store has to pass, written against the abstract Settings type; a
 * subclass supplies Create and Reopen and thereby the storage under test. The usual path is to set
 * values, save, reopen and read, since reopening shows that a value came from storage and not from
 * memory. Helpers choose the typed call from a value or from a kind name of int, float or text. A
 * test that expects unreadable values sets ExpectUnreadable before reopening, so that a subclass
 * can tell those log lines from real failures.
 */
using System.Globalization;
using Store = EstateStreet.Engine.Settings;

namespace EstateStreet.Engine.Tests.Settings;

/// <summary>What every settings store must do; each store runs these through a subclass.</summary>
public abstract class SettingsContractTests
{
    /// <summary>
    /// Edge cases for storage that loses type or precision: 0, 0f, -0f and "-0" are different
    /// values here, and "12" has to remain text. The embedded null character and the 20,000
    /// characters catch text that gets cut short.
    /// </summary>
    private static readonly object[] Values =
    [
        0, -1, int.MinValue, int.MaxValue,
        0f, -0f, 0.1f, float.Epsilon, float.MaxValue, float.NegativeInfinity, float.NaN,
        BitConverter.Int32BitsToSingle(0x7FC0_1234), // a NaN with a payload
        BitConverter.Int32BitsToSingle(unchecked((int)0xFF80_0001)), // a signalling NaN
        "", "coins", "12", "1e5", "-0", "a\0b", "Straße 🏠 ул.", new string('x', 20_000),
    ];

    /// <summary>
    /// The names select the arms in Using_a_closed_store_throws. Save has no arm there and falls to
    /// the default, as would a new name added without one.
    /// </summary>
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
                    // Compared as bits, because 0f equals -0f and one NaN equals another under an
                    // ordinary Equals, which would hide a lost sign or payload.
                    Assert.Equal(BitConverter.SingleToInt32Bits(real), BitConverter.SingleToInt32Bits(reopened.GetFloat(key, 42f)));
                    break;
                default:
                    Assert.Equal((string)Values[i], reopened.GetString(key, "absent"));
                    break;
            }
        }
    }

    /// <summary>A value of one kind read as another: what the read gives, or null when it cannot say the same.</summary>
    public static TheoryData<string, string, string, string?> Conversions => new()
    {
        // stored kind, stored value, read as, what the read gives (null: the default, and the value kept aside)
        { "int", "5", "float", "5" },
        { "int", "-7", "text", "-7" },
        { "int", "16777217", "float", null },
        { "int", "2147483647", "float", null },
        { "float", "5", "int", "5" },
        { "float", "-0", "int", "0" },
        { "float", "1.5", "int", null },
        { "float", "NaN", "int", null },
        { "float", "3E+09", "int", null },
        { "float", "0.1", "text", "0.1" },
        { "text", "12", "int", "12" },
        { "text", "-12", "float", "-12" },
        { "text", "0.1", "float", "0.1" },
        { "text", "1.50", "float", "1.5" },
        { "text", "12.5", "int", null },
        { "text", "abc", "int", null },
        { "text", "", "int", null },
        { "text", "99999999999", "int", null },
        { "text", "1e40", "float", null },
        { "text", "0.123456789", "float", null },
        { "text", "abc", "float", null },
    };

    /// <summary>True while a test makes the store log values it cannot read.</summary>
    protected bool ExpectUnreadable { get; set; }

    /// <summary>
    /// Exact means that nothing is lost on the way: 16777217 is one more than 2 to the 24th and a
    /// float would round it to 16777216, so reading it gives the default 42. The text 1.50 passes
    /// as 1.5 because the number is the same, whereas 0.123456789 has more digits than a float can
    /// give back.
    /// </summary>
    [Theory]
    [MemberData(nameof(Conversions))]
    public void A_value_read_as_another_kind_converts_when_exact_and_is_otherwise_kept_aside_before_it_is_written_over(
        string kind, string stored, string readAs, string? expected)
    {
        // Has to come before Reopen, where a subclass may check that nothing was logged as an
        // error.
        ExpectUnreadable = true;
        var store = Create();
        Set(store, "k", Parse(kind, stored));
        store.Save();
        store = Reopen(store);

        var read = readAs switch
        {
            "int" => store.GetInt("k", 42).ToString(CultureInfo.InvariantCulture),
            "float" => store.GetFloat("k", 42f).ToString("R", CultureInfo.InvariantCulture),
            _ => store.GetString("k", "42"),
        };
        Assert.Equal(expected ?? "42", read);

        // The game writes its own value over the key, as it does after reading a default.
        Set(store, "k", Parse(readAs, "1"));
        store.Save();
        using var reopened = Reopen(store);
        if (expected is null)
        {
            // Read back with the kind it was stored under, so the value kept aside has to retain
            // its kind. NaN passes too, as boxed floats compare with Equals, which treats NaN as
            // equal to itself.
            Assert.Equal(Parse(kind, stored), Get(reopened, "k" + Store.UnreadableSuffix, kind));
        }
        else
        {
            Assert.False(reopened.Has("k" + Store.UnreadableSuffix));
        }
    }

    /// <summary>
    /// No read comes between reopening and writing, so the write itself has to judge the old value.
    /// What counts is whether that value converts to the new kind, not whether the two are equal:
    /// text 7 under a new int 3 is dropped, while text abc is kept.
    /// </summary>
    [Theory]
    [InlineData("text", "abc", "int", true)]
    [InlineData("float", "1.5", "int", true)]
    [InlineData("int", "1", "text", false)]
    [InlineData("text", "7", "int", false)]
    public void A_value_written_over_by_another_kind_unread_is_kept_aside_unless_it_said_the_same(string kind, string stored, string writeAs, bool kept)
    {
        ExpectUnreadable = true;
        var store = Create();
        Set(store, "k", Parse(kind, stored));
        store.Save();
        store = Reopen(store);
        Set(store, "k", Parse(writeAs, "3"));
        store.Save();

        using var reopened = Reopen(store);
        Assert.Equal(Parse(writeAs, "3"), Get(reopened, "k", writeAs));
        Assert.Equal(kept, reopened.Has("k" + Store.UnreadableSuffix));
        if (kept)
        {
            Assert.Equal(Parse(kind, stored), Get(reopened, "k" + Store.UnreadableSuffix, kind));
        }
    }

    /// <summary>
    /// No Save is called, so the answers have to take account of changes still pending.
    /// </summary>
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

        // Of this batch c = 3 and e = 5 remain: DeleteAll removes the saved a, b and c and the
        // pending b = 2, and d goes after being set. Applying the deletions ahead of the sets
        // would leave b and d behind.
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
        // Shows that the null text was refused before the key was created.
        Assert.False(store.Has("name"));
    }

    private static object Parse(string kind, string text) => kind switch
    {
        "int" => int.Parse(text, CultureInfo.InvariantCulture),
        "float" => float.Parse(text, CultureInfo.InvariantCulture),
        _ => text,
    };

    /// <summary>
    /// The defaults -42 and absent match no value the tests store, so a missing key fails the
    /// comparison.
    /// </summary>
    private static object Get(Store store, string key, string kind) => kind switch
    {
        "int" => store.GetInt(key, -42),
        "float" => store.GetFloat(key, -42f),
        _ => store.GetString(key, "absent"),
    };

    /// <summary>
    /// Goes by the runtime type, so 0 and 0f reach different setters. Anything other than an int,
    /// float or string fails on the cast.
    /// </summary>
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

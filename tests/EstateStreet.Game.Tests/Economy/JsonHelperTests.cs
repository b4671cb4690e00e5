/*
 * Pins down the JSON text that JsonHelper writes and accepts: a list travels inside an object
 * under the key Items, not as a bare array. The tests compare exact text where the format matters
 * and otherwise feed the output of ToJson back through FromJson. Reading forgives a missing or
 * null list and gives an empty one, but text that is no such wrapper, or holds elements of the
 * wrong type, ends in a JsonException.
 */
using System.Text.Json;
using EstateStreet.Economy;

namespace EstateStreet.Game.Tests.Economy;

public class JsonHelperTests
{
    [Fact]
    public void Integer_lists_are_wrapped_compactly_and_read_back()
    {
        Assert.Equal("""{"Items":[0,0,0]}""", JsonHelper.ToJson(new int[3]));
        Assert.Equal("""{"Items":[1,2,3]}""", JsonHelper.ToJson([1, 2, 3]));
        Assert.Equal([0, 0, 0], JsonHelper.FromJson<int>("""{"Items":[0,0,0]}"""));
        Assert.Equal("""{"Items":[]}""", JsonHelper.ToJson(Array.Empty<int>()));
    }

    [Fact]
    public void Records_keep_their_field_order_and_values_through_a_round_trip()
    {
        var rows = new[]
        {
            new Row { Name = "Café \"A\"", Level = 7, Ready = true, Rate = 0.1f },
            new Row { Name = "", Level = -1, Ready = false, Rate = 2.5f },
        };

        var json = JsonHelper.ToJson(rows);
        var back = JsonHelper.FromJson<Row>(json);

        // The prefix covers the first row: keys in declaration order, é left unescaped, and the
        // float written as 0.1 instead of a longer binary expansion.
        Assert.StartsWith("""{"Items":[{"Name":"Café \"A\"","Level":7,"Ready":true,"Rate":0.1}""", json, StringComparison.Ordinal);
        // Row has no value equality, so comparing the objects would compare references; tuples
        // compare the field values.
        Assert.Equal(rows.Select(r => (r.Name, r.Level, r.Ready, r.Rate)), back.Select(r => (r.Name, r.Level, r.Ready, r.Rate)));
    }

    [Fact]
    public void Pretty_print_indents_the_same_content()
    {
        var pretty = JsonHelper.ToJson([1, 2], prettyPrint: true);

        Assert.Contains('\n', pretty);
        Assert.Equal([1, 2], JsonHelper.FromJson<int>(pretty));
        Assert.Equal(JsonHelper.ToJson([1, 2]), JsonHelper.ToJson([1, 2], prettyPrint: false));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("""{"Items":null}""")]
    [InlineData("""{"Other":[1]}""")]
    public void A_wrapper_without_items_reads_as_an_empty_list(string json) =>
        Assert.Empty(JsonHelper.FromJson<int>(json));

    [Theory]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("""{"Items":["a"]}""")]
    [InlineData("""{"Items":[1,2""")]
    public void Text_that_is_not_a_wrapper_of_the_element_type_is_refused(string json) =>
        Assert.ThrowsAny<JsonException>(() => JsonHelper.FromJson<int>(json));

    /// <summary>
    /// The data sits in public fields, which System.Text.Json skips by default, so the round trip
    /// also proves that fields are written and read.
    /// </summary>
    public sealed class Row
    {
        public string Name = "";
        public int Level;
        public bool Ready;
        public float Rate;
    }
}

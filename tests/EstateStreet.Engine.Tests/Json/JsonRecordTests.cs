/*
 * Checks how plain classes are turned into JSON and back through their public fields. Round trips
 * compare the value read with the one written, and overwrite reads go into an object that already
 * has values, so that kept, replaced and untouched fields can be told apart. Failed reads must
 * leave that object as it was.
 */
using System.Text.Json;

namespace EstateStreet.Engine.Tests.Json;

public class JsonRecordTests
{
    public sealed class Position
    {
        public int x;
        public int y;
    }

    public sealed class Sample
    {
        public string name = "";
        public int level;
        public float speed;
        public bool owned;
        public List<int> floors = [];
        public Position position = new();
        public string? note;

        // Properties are not part of a record.
        public string Computed => name + level;
    }

    [Fact]
    public void Writes_public_fields_in_declaration_order_compact_or_indented()
    {
        var sample = new Sample { name = "Café \"A\"", level = 3, speed = 1.5f, owned = true, floors = [1, 2], position = new Position { x = 2, y = 1 } };

        // The unset note is written as null rather than left out, and the computed property does
        // not appear.
        Assert.Equal(
            """{"name":"Café \"A\"","level":3,"speed":1.5,"owned":true,"floors":[1,2],"position":{"x":2,"y":1},"note":null}""",
            JsonRecord.ToJson(sample));
        var indented = JsonRecord.ToJson(new Position { x = 1, y = 2 }, indented: true);
        Assert.Contains('\n', indented);
        Assert.Equal(1, JsonRecord.FromJson<Position>(indented).x);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1e-7f)]
    [InlineData(16777217f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(-0.333333343f)]
    [InlineData(float.NaN)]
    public void Floats_read_back_to_the_same_value(float value)
    {
        var back = JsonRecord.FromJson<Sample>(JsonRecord.ToJson(new Sample { speed = value }));
        // Compares bit patterns, which is stricter than float equality and also covers NaN.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.speed));
    }

    [Fact]
    public void Overwrite_reading_keeps_absent_fields_and_ignores_unknown_keys()
    {
        // The text below has no "floors" key, so the list must keep its 9 rather than become
        // empty.
        var target = new Sample { name = "kept", level = 7, floors = [9] };

        JsonRecord.FromJsonOverwrite("""{"level":8,"unknown":{"deep":[1]},"owned":true}""", target);

        Assert.Equal("kept", target.name);
        Assert.Equal(8, target.level);
        Assert.True(target.owned);
        Assert.Equal([9], target.floors);
    }

    /// <summary>
    /// The cases are a wrong root type, a wrong value type and text cut off after a valid name. In
    /// the last, "changed" has been read before the error shows, so values may be assigned only
    /// once the whole text has been accepted.
    /// </summary>
    [Theory]
    [InlineData("""[1,2]""")]
    [InlineData("""{"level":"seven","name":"changed"}""")]
    [InlineData("""{"name":"changed","level":""")]
    public void Bad_text_is_a_clear_error_and_changes_nothing(string json)
    {
        var target = new Sample { name = "kept", level = 7 };

        Assert.ThrowsAny<JsonException>(() => JsonRecord.FromJsonOverwrite(json, target));

        Assert.Equal("kept", target.name);
        Assert.Equal(7, target.level);
    }

    [Fact]
    public void Names_match_exactly()
    {
        // "X" counts as an unknown key and is ignored, which leaves x at its default of 0.
        var read = JsonRecord.FromJson<Position>("""{"X":5,"y":6}""");
        Assert.Equal(0, read.x);
        Assert.Equal(6, read.y);
        // A JSON null is an error here, not a null result.
        Assert.Throws<JsonException>(() => JsonRecord.FromJson<Position>("null"));
    }
}

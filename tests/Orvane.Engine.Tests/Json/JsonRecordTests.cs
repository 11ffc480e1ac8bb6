/*
 * Fixes the JSON form that JsonRecord writes and what it accepts when reading. The nested record
 * types supply the shapes under test: inheritance, enums, nested records, lists, arrays and fields
 * with initial values. Writing is compared against exact text, while reading is checked both for
 * new records and for overwriting an existing one. Text that does not fit must raise
 * JsonRecordException, and an overwrite that fails must leave its target untouched.
 */
using System.Text.Json.Serialization;

namespace Orvane.Engine.Tests.Json;

public class JsonRecordTests
{
    /// <summary>
    /// Values travel as these exact names, so renaming a member changes the JSON.
    /// </summary>
    public enum FriendRequest { none, list, invite, accept, reject, message, dance, danceAccept }

    /// <summary>
    /// Level1 to Level3 form an inheritance chain that shows where base fields land in the output.
    /// Field names are the JSON keys, so their spelling and case are part of the format.
    /// </summary>
    public class Level1 { public string id = "root"; public int max; }
    public class Level2 : Level1 { public float price; public string? decription; }
    public class Level3 : Level2
    {
        public FriendRequest request;
        public bool custom;
        public int Computed => max * 2; // a property: stays home
        /// <summary>
        /// The attribute brings a property into the JSON, where it follows the fields; the one
        /// below keeps a public field out.
        /// </summary>
        [JsonInclude] public string Marked { get; set; } = "m";
        [JsonIgnore] public string local = "x";
    }

    /// <summary>
    /// The initial values differ from the type defaults, so a kept 7 can be told apart from a field
    /// reset to 0.
    /// </summary>
    public class Defaults
    {
        public int max = 7;
        public string name = "keep";
        public float price = 1.5f;
        public FriendRequest request = FriendRequest.dance;
        public List<int> list = [1, 2];
    }

    public class Point { public float x, y, z; }
    /// <summary>
    /// A value type, used only to show that it is refused as an overwrite target.
    /// </summary>
    public struct Pair { public int a; }
    public class Holder
    {
        public Point position = new();
        public List<Level2> items = [];
        public Point[] path = [];
        public string? missing;
    }

    [Fact]
    public void Writes_base_record_fields_first_then_declaration_order()
    {
        var record = new Level3 { id = "c1", max = 3, price = 2.5f, decription = "d", request = FriendRequest.danceAccept, custom = true };

        Assert.Equal(
            """{"id":"c1","max":3,"price":2.5,"decription":"d","request":"danceAccept","custom":true,"Marked":"m"}""",
            JsonRecord.ToJson(record));
    }

    [Fact]
    public void Writes_by_runtime_type_and_nests_lists_arrays_and_null_text()
    {
        // Declared as object on purpose: the writer has to look at the runtime type, because
        // object itself has no fields to write.
        object record = new Holder
        {
            position = new Point { x = 1, y = -2, z = 0.5f },
            items = [new Level2 { id = "a", price = 0.1f }],
            path = [new Point(), new Point { x = 3 }],
        };

        // Text that was not set is written as null and its key is not dropped.
        Assert.Equal(
            """{"position":{"x":1,"y":-2,"z":0.5},"items":[{"id":"a","max":0,"price":0.1,"decription":null}],"path":[{"x":0,"y":0,"z":0},{"x":3,"y":0,"z":0}],"missing":null}""",
            JsonRecord.ToJson(record));
    }

    [Fact]
    public void Leaves_non_ascii_text_and_base64_unescaped()
    {
        var record = new Level1 { id = "Zoë \"😀\" a+b/c==<>" };

        var json = JsonRecord.ToJson(record);

        // Characters beyond the basic plane are written as escaped surrogate pairs; everything else stays as is.
        Assert.Equal("""{"id":"Zoë \"\uD83D\uDE00\" a+b/c==<>","max":0}""", json);
        // The reader joins the escaped surrogate pair back into the original character.
        Assert.Equal(record.id, JsonRecord.FromJson<Level1>(json).id);
    }

    /// <summary>
    /// The rows cover the extremes and values that are easily lost. 16777217 is 2^24 + 1, which a
    /// float cannot hold, so that literal is already 16777216. JSON numbers cannot express NaN or
    /// infinity, so writer and reader have to agree on another form for them.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1e-7f)]
    [InlineData(123456.789f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(float.Epsilon)]
    [InlineData(-0f)]
    [InlineData(1f / 3f)]
    [InlineData(16777217f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Floats_read_back_as_the_same_single_precision_value(float value)
    {
        var back = JsonRecord.FromJson<Level2>(JsonRecord.ToJson(new Level2 { price = value })).price;

        // Bits are compared because -0 equals 0 in an ordinary comparison, which would hide a lost
        // sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
    }

    [Fact]
    public void Reading_fills_present_keys_and_keeps_defaults_for_the_rest()
    {
        // The unknown key holds a nested object and array, so the reader must skip a whole value
        // and still pick up the price after it.
        var record = JsonRecord.FromJson<Defaults>("""{"name":"new","unknown":{"deep":[1,2]},"Max":99,"price":3}""");

        Assert.Equal("new", record.name);
        Assert.Equal(7, record.max);          // "Max" is another key: keys are case-sensitive
        Assert.Equal(3f, record.price);       // a JSON integer fills a float
        Assert.Equal(FriendRequest.dance, record.request);
        Assert.Equal([1, 2], record.list);
    }

    [Fact]
    public void Misspelled_wire_keys_travel_as_spelled()
    {
        // Only the key spelled like the field is read; the correctly spelled one counts as unknown
        // and is ignored.
        var record = JsonRecord.FromJson<Level2>("""{"decription":"spelled","description":"ignored"}""");

        Assert.Equal("spelled", record.decription);
        Assert.Contains("\"decription\":\"spelled\"", JsonRecord.ToJson(record));
    }

    [Fact]
    public void Enums_are_read_by_exact_declared_name_only()
    {
        Assert.Equal(FriendRequest.danceAccept, JsonRecord.FromJson<Level3>("""{"request":"danceAccept"}""").request);

        // "Invite" differs from a declared name only in case, and 2 is the numeric value of
        // invite; both are refused.
        Assert.Throws<JsonRecordException>(() => JsonRecord.FromJson<Level3>("""{"request":"Invite"}"""));
        Assert.Throws<JsonRecordException>(() => JsonRecord.FromJson<Level3>("""{"request":2}"""));
    }

    /// <summary>
    /// The rows cover missing text, broken or cut-off JSON, values that do not fit an int (text, a
    /// fraction, null), a null root, and extra text after a complete object. Both reading methods
    /// must report them with the same exception type, even for a null string.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("""{"max":1""")]
    [InlineData("""{"max":"1"}""")]
    [InlineData("""{"max":1.5}""")]
    [InlineData("""{"max":null}""")]
    [InlineData("null")]
    [InlineData("""{"max":1} trailing""")]
    public void Text_that_does_not_fit_throws_the_record_exception(string? json)
    {
        Assert.Throws<JsonRecordException>(() => JsonRecord.FromJson<Defaults>(json));
        Assert.Throws<JsonRecordException>(() => JsonRecord.FromJsonOverwrite(json, new Defaults()));
    }

    [Fact]
    public void Overwrite_sets_present_keys_and_keeps_every_other_value()
    {
        var target = new Holder { missing = "kept", position = new Point { x = 9 } };
        target.items.Add(new Level2 { id = "old" });

        JsonRecord.FromJsonOverwrite("""{"items":[{"id":"new","price":0.25}],"other":1}""", target);

        Assert.Equal("kept", target.missing);
        Assert.Equal(9, target.position.x);
        // A list present in the text replaces the old one, so "old" is gone and one item remains.
        Assert.Equal("new", Assert.Single(target.items).id);
        Assert.Equal(0.25f, target.items[0].price);
    }

    [Fact]
    public void Overwrite_changes_nothing_when_the_text_fails_part_way()
    {
        var target = new Defaults();

        // The name is valid and comes before the bad value, so assigning fields while reading
        // would already have changed it. The whole text has to be converted before the target is
        // touched.
        Assert.Throws<JsonRecordException>(() => JsonRecord.FromJsonOverwrite("""{"name":"changed","max":"bad"}""", target));

        Assert.Equal("keep", target.name);
    }

    [Fact]
    public void Overwrite_of_inherited_fields_and_an_array_root_are_handled()
    {
        var target = new Level3 { id = "mine", custom = true };

        JsonRecord.FromJsonOverwrite("""{"max":4,"request":"list"}""", target);

        // The inherited max and the record's own request are set, while id and custom, absent from
        // the text, keep their values.
        Assert.Equal(("mine", 4, FriendRequest.list, true), (target.id, target.max, target.request, target.custom));
        Assert.Throws<JsonRecordException>(() => JsonRecord.FromJsonOverwrite("[1]", target));
        // A struct reaches the method as a copy, so filling it could not change the caller's
        // value. It is refused as a wrong argument, even though the JSON itself is valid.
        Assert.Throws<ArgumentException>(() => JsonRecord.FromJsonOverwrite("{}", new Pair()));
    }
}

/*
 * Fixes the behaviour of the JSON node types: how they read as values, compare, convert, keep
 * order and change. The central idea is the placeholder. Indexing a missing entry gives a node
 * that counts as null, and the first As read on it creates a default value in the parent. Many
 * tests therefore check the parent's text or Count after a read, because reading can change the
 * tree. Most tests build small trees by hand or with JSON.Parse; one compares an object with a
 * simple list model over thousands of random steps.
 */
using Quillmoth;

namespace Glyphfall.Tests.State.Json;

public sealed class JSONNodeTests
{
    /// <summary>
    /// AsBool on a string is false for empty text and for "false" in any casing with outer spaces
    /// ignored; other text is true, so "no" and "0" both count as true. AsDouble gives 0 for text
    /// that is not a number, which is why the true boolean, with the Value "True", reads as 0. The
    /// null node reads as false although its Value is the non-empty text "null".
    /// </summary>
    public static TheoryData<string, JSONNode, string, double, bool> Reads => new()
    {
        // name, node, Value, AsDouble, AsBool
        { "object", new JSONObject(), "", 0, false },
        { "array", new JSONArray(), "", 0, false },
        { "string 12", new JSONString("12"), "12", 12, true },
        { "string -2.5e1", new JSONString(" -2.5e1 "), " -2.5e1 ", -25, true },
        { "string 1,5", new JSONString("1,5"), "1,5", 0, true }, // no thousands separators
        { "string 1 000", new JSONString("1 000"), "1 000", 0, true },
        { "string 0x10", new JSONString("0x10"), "0x10", 0, true }, // no hex
        { "string ١٢", new JSONString("١٢"), "١٢", 0, true }, // ASCII digits only
        { "string Infinity", new JSONString("Infinity"), "Infinity", double.PositiveInfinity, true },
        { "string yes", new JSONString("yes"), "yes", 0, true },
        { "string True", new JSONString("True"), "True", 0, true },
        { "string  FALSE ", new JSONString(" FALSE "), " FALSE ", 0, false },
        { "string no", new JSONString("no"), "no", 0, true },
        { "string empty", new JSONString(""), "", 0, false },
        { "number 12.75", new JSONNumber(12.75), "12.75", 12.75, true },
        { "number 0", new JSONNumber(0), "0", 0, true }, // from Value: "0" is not empty
        { "bool true", new JSONBool(true), "True", 0, true },
        { "bool false", new JSONBool(false), "False", 0, false },
        { "null", JSONNull.Instance, "null", 0, false },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Value_AsDouble_and_AsBool_follow_the_accessor_table(string name, JSONNode node, string value, double asDouble, bool asBool)
    {
        // The name only labels the row and plays no part in the checks.
        Assert.NotNull(name);
        Assert.Equal(value, node.Value);
        Assert.Equal(asDouble, node.AsDouble);
        Assert.Equal(asBool, node.AsBool);
        // AsFloat must equal the double narrowed to float, so infinity stays infinity.
        Assert.Equal((float)asDouble, node.AsFloat);
    }

    /// <summary>
    /// C# leaves an unchecked cast from an out-of-range double to int unspecified, so the limits
    /// have to come from AsInt itself: 3e9 gives 2,147,483,647, and NaN gives 0.
    /// </summary>
    [Theory]
    [InlineData(12.9, 12)]
    [InlineData(-3.5, -3)]
    [InlineData(-0.9, 0)]
    [InlineData(3e9, int.MaxValue)]
    [InlineData(-3e9, int.MinValue)]
    [InlineData(double.NaN, 0)]
    [InlineData(double.PositiveInfinity, int.MaxValue)]
    public void AsInt_truncates_toward_zero_and_saturates(double number, int expected) =>
        Assert.Equal(expected, new JSONNumber(number).AsInt);

    /// <summary>
    /// The long exponent does not fit an int or a long, so it must not break the exponent parsing.
    /// With the digit 1 the result is infinity, but with 0 it stays 0. 1e-400 lies below the
    /// smallest double and becomes 0. A leading plus and a missing integer part are accepted, as in
    /// "+.5E-3". Assert.Equal treats NaN as equal to NaN, so the last row works.
    /// </summary>
    [Theory]
    [InlineData("1e99999999999999999999", double.PositiveInfinity)]
    [InlineData("-1e400", double.NegativeInfinity)]
    [InlineData("1e-400", 0)]
    [InlineData("0e99999999999999999999", 0)]
    [InlineData("  \t42\n ", 42)]
    [InlineData("+.5E-3", 0.0005)]
    [InlineData("-Infinity", double.NegativeInfinity)]
    [InlineData("NaN", double.NaN)]
    public void Decimal_numbers_read_with_extreme_exponents_and_white_space(string text, double expected) =>
        Assert.Equal(expected, new JSONString(text).AsDouble);

    /// <summary>
    /// Bad text gives 0 and no exception, so callers cannot tell it from a real 0. The named values
    /// are matched exactly: "Infinity" and "-Infinity" are read, while a plus sign or a lower-case
    /// first letter is rejected.
    /// </summary>
    [Theory]
    [InlineData("+")]
    [InlineData("e5")]
    [InlineData("1e+")]
    [InlineData("1.2.3")]
    [InlineData("--1")]
    [InlineData("1 2")]
    [InlineData("+Infinity")]
    [InlineData("infinity")]
    [InlineData("∞")]
    [InlineData("1_000")]
    public void Texts_that_are_not_decimal_numbers_read_as_0(string text) =>
        Assert.Equal(0d, new JSONString(text).AsDouble);

    [Fact]
    public void Indexing_a_missing_key_gives_none_and_reading_it_as_int_creates_the_number_0()
    {
        var obj = new JSONObject();

        var missing = obj["k"];

        Assert.True(missing.IsNone);
        Assert.Equal("", missing.Value);
        // Neither indexing nor reading Value or IsNone has added anything yet.
        Assert.Equal(0, obj.Count);
        Assert.Equal(0, missing.AsInt);
        // The variable still holds the placeholder and equals null even after its read created the
        // 0. Index the object again to get the stored number.
        Assert.True(missing == null);
        Assert.True(obj.HasKey("k"));
        Assert.Equal(JSONNodeType.Number, obj["k"].Tag);
        Assert.Equal("{\"k\":0}", obj.ToString());
    }

    /// <summary>
    /// The accessor name passed to Read, and the JSON text its default leaves in the parent. The
    /// three numeric reads leave the same 0.
    /// </summary>
    public static TheoryData<string, string> Creations => new()
    {
        { "AsInt", "0" },
        { "AsFloat", "0" },
        { "AsDouble", "0" },
        { "AsBool", "false" },
        { "AsArray", "[]" },
        { "AsObject", "{}" },
    };

    [Theory]
    [MemberData(nameof(Creations))]
    public void Every_As_read_of_a_placeholder_creates_its_default_in_the_object_and_in_the_array(string read, string created)
    {
        var obj = new JSONObject();
        Read(obj["k"], read);
        Assert.Equal("{\"k\":" + created + "}", obj.ToString());

        var array = JSON.Parse("[1]");
        // Position 5 lies past the end of a one-item array. The value is appended at position 1,
        // with no filler items between.
        Read(array[5], read);
        Assert.Equal("[1," + created + "]", array.ToString());
    }

    [Fact]
    public void A_placeholder_created_as_an_array_or_object_hands_back_the_created_container()
    {
        var obj = new JSONObject();

        // The returned array is the one now stored in obj, so the item added next shows up in the
        // object's text.
        var list = obj["list"].AsArray!;
        list.Add(1);
        var inner = obj["inner"].AsObject!;
        inner["x"] = "y";

        Assert.Equal("{\"list\":[1],\"inner\":{\"x\":\"y\"}}", obj.ToString());
    }

    [Fact]
    public void A_placeholder_read_from_a_placeholder_creates_the_whole_chain()
    {
        var root = new JSONObject();

        // The kind of each index decides the container that is created: a text key makes an object
        // and a number makes an array. The 3 is not kept as a position, so the item lands at 0 in
        // the new array.
        Assert.Equal(0, root["a"]["b"][3]["c"].AsInt);

        Assert.Equal("{\"a\":{\"b\":[{\"c\":0}]}}", root.ToString());
    }

    [Fact]
    public void Reading_a_placeholder_again_reads_what_it_created_and_creates_nothing_more()
    {
        var root = new JSONObject();
        var placeholder = root["k"];

        Assert.Equal(0, placeholder.AsInt);
        Assert.Equal(0, placeholder.AsInt);
        // The first read settles the kind. A later read of another kind does not replace the
        // number and gives null.
        Assert.Null(placeholder.AsObject); // it created a number
        Assert.Equal("{\"k\":0}", root.ToString());

        // Two placeholders read from one placeholder both land in the container it created.
        var parent = root["p"];
        // Both placeholders are taken while "p" does not exist yet. Reading b creates "p" as an
        // object, and reading c must then find that object and not overwrite it, or "b" would be
        // lost.
        var b = parent["b"];
        var c = parent["c"];
        Assert.False(b.AsBool);
        Assert.Equal(0d, c.AsDouble);
        Assert.Equal("{\"k\":0,\"p\":{\"b\":false,\"c\":0}}", root.ToString());
    }

    [Fact]
    public void A_placeholder_under_the_empty_key_creates_under_exactly_that_key()
    {
        var root = new JSONObject();

        // Unlike Add, which replaces an empty key with a generated one, a read through the indexer
        // keeps the empty key.
        _ = root[""].AsInt;

        Assert.True(root.HasKey(""));
        Assert.Equal("{\"\":0}", root.ToString());
    }

    public static TheoryData<string, JSONNode> NonContainers => new()
    {
        { "string", new JSONString("s") },
        { "number", new JSONNumber(1) },
        { "bool", new JSONBool(true) },
        { "null", JSONNull.Instance },
    };

    [Theory]
    [MemberData(nameof(NonContainers))]
    public void Indexing_other_kinds_gives_none_that_reads_as_defaults_and_creates_nothing(string name, JSONNode node)
    {
        Assert.NotNull(name);
        // There is no container to create in, so these placeholders give defaults at any depth and
        // leave the node as it was.
        var byKey = node["k"];
        var byIndex = node[0];

        Assert.True(byKey.IsNone);
        Assert.True(byIndex.IsNone);
        Assert.Equal(0, byKey.AsInt);
        Assert.False(byIndex.AsBool);
        Assert.Equal("", byKey["deeper"][2].Value);
        Assert.Equal(0, byKey["deeper"].AsInt);
        Assert.Equal(0, node.Count);
        Assert.Null(node.AsArray);
        Assert.Null(node.AsObject);
        Assert.False(node.HasKey("k"));

        // Writes to a node that is no container are ignored without an exception. For the null row
        // this matters beyond the test, since JSONNull.Instance is shared and a stored child would
        // appear wherever null is used.
        node.Add("k", 1);
        node["k"] = 2;
        node[0] = 3;
        Assert.Equal(0, node.Count);
        Assert.True(node.Remove("k") == null);
        Assert.True(node["k"] == null);
        Assert.True(node[0] == null);
        Assert.Empty(node.Children);
        Assert.Empty(node.Keys);
    }

    [Fact]
    public void An_object_out_of_range_by_position_is_none_and_an_array_by_key_is_a_placeholder_that_appends()
    {
        var obj = JSON.Parse("{\"a\":1,\"b\":2}");
        Assert.Equal(2, obj[1].AsInt);
        Assert.True(obj[2] == null);
        Assert.True(obj[-1] == null);
        // A position carries no key to create under, so this read gives its default and stores
        // nothing.
        _ = obj[2].AsInt;
        Assert.Equal(2, obj.Count); // out-of-range object positions create nothing

        var array = JSON.Parse("[1]");
        // Comparing creates nothing; only the AsInt on the next line appends the 0. The text key
        // is dropped, as an array has nowhere to keep it.
        Assert.True(array["x"] == null);
        Assert.Equal(0, array["x"].AsInt);
        Assert.Equal("[1,0]", array.ToString());
    }

    [Fact]
    public void Add_replaces_none_by_the_shared_null_and_empty_keys_by_unique_keys()
    {
        var obj = new JSONObject();
        obj.Add("a", null);
        // The placeholder belongs to another object, so it is stored as the shared null and no
        // link to that object remains.
        obj.Add("b", new JSONObject()["missing"]);
        // This Add and the next two each get a key of their own. With "a" and "b" that makes five
        // entries, so the empty, null and absent keys must not overwrite one another.
        obj.Add("", 1);
        obj.Add(null, 2);
        obj.Add(3);
        obj.Add("a", 4);

        Assert.Same(JSONNull.Instance, obj["b"]);
        Assert.Equal(5, obj.Count);
        Assert.Equal(4, obj["a"].AsInt); // replaced in place
        Assert.Equal("a", obj.Keys.First());
        // "a" was set to 4 last but still comes first, and the 0 is the null under "b".
        Assert.Equal([4, 0, 1, 2, 3], obj.Children.Select(child => child.AsInt));

        var array = new JSONArray();
        // An array ignores the key, and the null becomes an item of its own.
        array.Add("ignored", null);
        array.Add(7);
        Assert.Same(JSONNull.Instance, array[0]);
        Assert.Equal(7, array[1].AsInt);
    }

    [Fact]
    public void The_indexer_set_replaces_or_appends_and_stores_none_as_null()
    {
        var obj = new JSONObject();
        obj["a"] = 1;
        obj["b"] = 2;
        // Assigning null does not remove the key: "a" stays in first place with a null value.
        obj["a"] = null;
        obj[""] = 3; // the indexer keeps the empty key as it is

        Assert.Equal("{\"a\":null,\"b\":2,\"\":3}", obj.ToString());

        var array = JSON.Parse("[1,2]");
        array[0] = "x";
        // Positions past the end and below zero both append, so "y" lands at 2 and the null at 3.
        array[9] = "y";
        array[-1] = null;
        Assert.Equal("[\"x\",2,\"y\",null]", array.ToString());
    }

    [Fact]
    public void Remove_returns_the_node_or_none()
    {
        var obj = JSON.Parse("{\"a\":1,\"b\":2}");

        Assert.Equal(1, obj.Remove("a").AsInt);
        // A second removal gives a null-like node and no exception, so callers need no HasKey
        // check first.
        Assert.True(obj.Remove("a") == null);
        Assert.False(obj.HasKey("a"));
        Assert.Equal("{\"b\":2}", obj.ToString());

        var array = JSON.Parse("[1,2,3]");
        // The argument is a position and not a value: position 1 holds the 2.
        Assert.Equal(2, array.Remove(1).AsInt);
        Assert.True(array.Remove(5) == null);
        Assert.Equal("[1,3]", array.ToString());
    }

    [Fact]
    public void A_key_removed_and_added_again_right_away_keeps_its_position()
    {
        var obj = JSON.Parse("{\"de\":1,\"en\":2,\"fr\":3}");

        // The object remembers the place of the key just removed, so removing and adding it again
        // acts like a replacement.
        obj.Remove("en");
        obj.Add("en", "block");

        Assert.Equal(["de", "en", "fr"], obj.Keys);
        Assert.Equal("{\"de\":1,\"en\":\"block\",\"fr\":3}", obj.ToString());
        // The lookup by position must agree with the order of Keys.
        Assert.Equal("block", obj[1].Value);
    }

    /// <summary>
    /// The ends are tested apart from the middle because no neighbour stands on one side there. The
    /// key is put back through the indexer here, where the test above uses Add.
    /// </summary>
    [Theory]
    [InlineData("first")]
    [InlineData("middle")]
    [InlineData("last")]
    public void Removing_and_re_adding_keeps_the_position_at_either_end_and_through_the_indexer_too(string key)
    {
        var obj = JSON.Parse("{\"first\":1,\"middle\":2,\"last\":3}");

        obj.Remove(key);
        obj[key] = 9;

        Assert.Equal(["first", "middle", "last"], obj.Keys);
        Assert.Equal(9, obj[key].AsInt);
    }

    [Fact]
    public void A_key_added_back_after_another_change_goes_to_the_end_as_insertion_order_says()
    {
        var obj = JSON.Parse("{\"a\":1,\"b\":2,\"c\":3}");

        obj.Remove("a");
        obj.Add("x", 4); // another change: "a" loses its place
        obj.Add("a", 5);
        Assert.Equal(["b", "c", "x", "a"], obj.Keys);

        var other = JSON.Parse("{\"a\":1,\"b\":2,\"c\":3}");
        other.Remove("a");
        other.Add("x", 4); // an unrelated key is appended, it does not take the free place
        Assert.Equal(["b", "c", "x"], other.Keys);
        // Turns each value back into its key by position (2 is b, 3 is c, 4 is x), which proves
        // that the indexer skips the gap left by "a" just as Keys does.
        Assert.Equal(["b", "c", "x"], Enumerable.Range(0, other.Count).Select(i => other[i].AsInt switch
        {
            2 => "b",
            3 => "c",
            _ => "x",
        }));
    }

    [Fact]
    public void Many_removals_and_additions_keep_order_count_and_lookups_consistent()
    {
        var obj = new JSONObject();
        // The plain list is the model of the right key order. pendingKey and pendingIndex copy the
        // remembered place of the latest removal, so the model follows the same rule as the
        // object.
        var expected = new List<string>();
        string? pendingKey = null;
        var pendingIndex = -1;
        // The fixed seed repeats the same steps on each run, and with only 40 keys, removals and
        // returns of the same key come up often.
        var random = new Random(7);
        for (var step = 0; step < 5_000; step++)
        {
            var key = "k" + random.Next(40);
            switch (random.Next(3))
            {
                case 0:
                    if (!expected.Contains(key))
                    {
                        // Back into its old place only when the change just before was its removal.
                        expected.Insert(key == pendingKey ? pendingIndex : expected.Count, key);
                    }

                    // Setting any key ends the reservation, even if it only replaces a value.
                    // After removing k3 and then setting an existing k5, adding k3 puts it at the
                    // end.
                    pendingKey = null;
                    obj[key] = step;
                    break;
                case 1:
                    var removed = expected.IndexOf(key);
                    // Removing an absent key changes nothing, so the earlier reservation stays. A
                    // real removal overwrites it, since only the latest one counts.
                    if (removed >= 0)
                    {
                        expected.RemoveAt(removed);
                        (pendingKey, pendingIndex) = (key, removed);
                    }

                    obj.Remove(key);
                    break;
                default:
                    // The upper bound is exclusive, so Count + 1 lets the index equal Count, one
                    // past the end, where the object must give none.
                    var index = random.Next(expected.Count + 1);
                    if (index < expected.Count)
                    {
                        Assert.Equal(expected[index], obj.Keys.ElementAt(index));
                        // Lookup by key and by position must reach the same instance, not just
                        // equal values.
                        Assert.Same(obj[expected[index]], obj[index]);
                    }
                    else
                    {
                        Assert.True(obj[index] == null);
                    }

                    break;
            }

            // Count is checked after each step, while the complete order is compared once, after
            // the loop.
            Assert.Equal(expected.Count, obj.Count);
        }

        Assert.Equal(expected, obj.Keys);
        Assert.All(expected, key => Assert.True(obj.HasKey(key)));
    }

    [Fact]
    public void Enumerating_an_object_gives_pairs_in_order_and_an_array_its_items()
    {
        var root = JSON.Parse("{\"b\":1,\"a\":[\"x\",\"y\"]}");

        var pairs = new List<string>();
        foreach (var (key, value) in root.AsObject!)
        {
            // ToString gives JSON text with quotes and brackets, whereas the array loop below uses
            // Value, which is the bare text.
            pairs.Add(key + "=" + value.ToString());
        }

        var items = new List<string>();
        foreach (var item in root["a"].AsArray!)
        {
            items.Add(item.Value);
        }

        Assert.Equal(["b=1", "a=[\"x\",\"y\"]"], pairs);
        Assert.Equal(["x", "y"], items);
        Assert.Equal(["x", "y"], root["a"].Children.Select(child => child.Value));
        Assert.Equal(2, root.Children.Count());
    }

    [Fact]
    public void Adding_or_removing_while_enumerating_an_object_is_refused_but_replacing_values_and_reading_are_not()
    {
        var obj = JSON.Parse("{\"a\":1,\"b\":2,\"c\":3,\"d\":4}").AsObject!;
        // Leaves a gap before the loop starts, so the enumeration and the positions have to step
        // over it.
        obj.Remove("b");

        var seen = new List<string>();
        foreach (var (key, value) in obj)
        {
            obj[key] = value.AsInt * 10;
            // seen.Count is read before the new entry goes in, so it is the current position. For
            // "c" it is 1, and the value just changed from 3 to 30 gives "c30".
            seen.Add(key + obj[seen.Count].Value);
        }

        Assert.Equal(["a10", "c30", "d40"], seen);
        // Passes whether the exception comes from the change itself or from the next step of the
        // loop. Several entries remain, so there is a next step.
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var entry in obj)
            {
                obj["e"] = 5;
            }
        });
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var entry in obj)
            {
                obj.Remove(entry.Key);
            }
        });
    }

    [Fact]
    public void None_like_operands_equal_each_other_and_never_a_real_node()
    {
        JSONNode? absent = null;
        var placeholder = new JSONObject()["x"];
        var nullNode = JSONNull.Instance;
        // Has the same empty Value as a placeholder, but it is a stored string and so not
        // null-like. The same holds for the number 0 and the boolean false below.
        var real = new JSONString("");

        Assert.True(absent == null);
        Assert.True(placeholder == null);
        Assert.True(nullNode == null);
        Assert.True(placeholder == nullNode);
        Assert.True(nullNode == placeholder);
        Assert.True(real != null);
        Assert.False(real == null);
        Assert.False(real == placeholder);
        Assert.False(placeholder == real);
        Assert.True(new JSONObject() != null);
        Assert.True(new JSONNumber(0) != null);
        Assert.True(new JSONBool(false) != null);
    }

    [Fact]
    public void Real_nodes_compare_by_identity_except_strings_numbers_and_booleans_by_value()
    {
        Assert.True(new JSONString("a") == new JSONString("a"));
        // The cast to object selects the comparison with a plain value, so nothing is converted to
        // a node first.
        Assert.True(new JSONString("a") == (object)"a");
        Assert.False(new JSONString("a") == (object)"A");
        Assert.True(new JSONNumber(2) == new JSONNumber(2.0));
        Assert.True(new JSONNumber(2) == (object)2);
        Assert.True(new JSONNumber(2) == (object)2L);
        Assert.True(new JSONNumber(0.5) == (object)0.5f);
        // Kinds do not mix: the number 2 and the text "2" differ although their Value texts are
        // the same.
        Assert.False(new JSONNumber(2) == (object)"2");
        Assert.True(new JSONString("a") == "a"); // a text operand goes through the node equality too
        Assert.True("a" == new JSONString("a"));
        Assert.False(new JSONObject() == ""); // not a comparison of Value texts
        // Numbers follow the floating-point rule that NaN equals nothing, itself included.
        Assert.False(new JSONNumber(double.NaN) == new JSONNumber(double.NaN));
        Assert.True(new JSONBool(true) == (object)true);
        Assert.True(new JSONBool(true) == new JSONBool(true));
        Assert.False(new JSONBool(true) == new JSONString("True"));

        var obj = new JSONObject();
        var same = obj;
        Assert.True(obj == same);
        Assert.False(new JSONObject() == new JSONObject());
        Assert.False(new JSONArray() == new JSONArray());
    }

    [Fact]
    public void Equals_and_GetHashCode_agree_with_the_operator()
    {
        var placeholder = new JSONObject()["x"];
        Assert.True(placeholder.Equals(JSONNull.Instance));
        // Null-like nodes are equal, so they must share a hash code, or the set below would keep
        // both.
        Assert.Equal(placeholder.GetHashCode(), JSONNull.Instance.GetHashCode());
        Assert.False(JSONNull.Instance.Equals(null)); // as object.Equals demands, even though == null is true

        Assert.True(new JSONString("a").Equals(new JSONString("a")));
        Assert.Equal(new JSONString("a").GetHashCode(), new JSONString("a").GetHashCode());
        // 0 and -0.0 are equal as numbers but differ in their bits, so a hash taken straight from
        // the bits would break this.
        Assert.Equal(new JSONNumber(0).GetHashCode(), new JSONNumber(-0.0).GetHashCode());
        Assert.True(new JSONNumber(0).Equals(new JSONNumber(-0.0)));
        Assert.Equal(new JSONBool(true).GetHashCode(), new JSONBool(true).GetHashCode());

        var set = new HashSet<JSONNode> { new JSONString("a"), new JSONString("a"), new JSONNumber(1), new JSONNumber(1), JSONNull.Instance, placeholder };
        // Six entries shrink to three: one "a", one 1, and one entry for the null node and the
        // placeholder together.
        Assert.Equal(3, set.Count);
    }

    [Fact]
    public void Conversions_make_nodes_of_the_right_kind_and_nodes_convert_to_their_value_or_to_null()
    {
        JSONNode text = "hi";
        JSONNode number = 2.5;
        JSONNode integer = 7;
        JSONNode flag = true;
        // A null string becomes the shared null node and not a JSONString without text.
        JSONNode none = (string?)null;

        Assert.IsType<JSONString>(text);
        Assert.Equal(2.5, Assert.IsType<JSONNumber>(number).AsDouble);
        Assert.Equal(7, Assert.IsType<JSONNumber>(integer).AsInt);
        Assert.True(Assert.IsType<JSONBool>(flag).AsBool);
        Assert.Same(JSONNull.Instance, none);

        string? back = text;
        string? fromNumber = number;
        // The conversion gives a real C# null here, although the Value of the null node is the
        // text "null". Null-like nodes can therefore be tested with a normal null check after
        // conversion.
        string? fromNull = JSONNull.Instance;
        string? fromPlaceholder = new JSONObject()["x"];
        string? fromAbsent = (JSONNode?)null;
        Assert.Equal("hi", back);
        Assert.Equal("2.5", fromNumber);
        Assert.Null(fromNull);
        Assert.Null(fromPlaceholder);
        Assert.Null(fromAbsent);
    }

    [Fact]
    public void Concatenating_a_node_to_a_text_takes_its_value_and_ToString_its_json_text()
    {
        var obj = JSON.Parse("{\"a\":\"b\"}");

        Assert.Equal("x", "x" + obj); // the implicit conversion to Value wins over object concatenation
        Assert.Equal("xb", "x" + obj["a"]);
        Assert.Equal("x{\"a\":\"b\"}", "x" + obj.ToString());
    }

    [Fact]
    public void Tags_have_their_explicit_values()
    {
        // Pins the numbers behind the names, so inserting or reordering an enum member fails here
        // even if code that uses the names still compiles.
        Assert.Equal(1, (int)JSONNodeType.Array);
        Assert.Equal(2, (int)JSONNodeType.Object);
        Assert.Equal(3, (int)JSONNodeType.String);
        Assert.Equal(4, (int)JSONNodeType.Number);
        Assert.Equal(5, (int)JSONNodeType.NullValue);
        Assert.Equal(6, (int)JSONNodeType.Boolean);
        Assert.Equal(7, (int)JSONNodeType.None);
        Assert.Equal(255, (int)JSONNodeType.Custom);
        Assert.Equal(0, (int)JSONTextMode.Compact);
        Assert.Equal(1, (int)JSONTextMode.Indent);
    }

    /// <summary>
    /// Runs the named accessor only for its side effect on the parent, so the result is discarded.
    /// Any name without a case falls through to AsObject, so a new row in Creations needs its own
    /// case here.
    /// </summary>
    private static void Read(JSONNode node, string accessor)
    {
        switch (accessor)
        {
            case "AsInt":
                _ = node.AsInt;
                break;
            case "AsFloat":
                _ = node.AsFloat;
                break;
            case "AsDouble":
                _ = node.AsDouble;
                break;
            case "AsBool":
                _ = node.AsBool;
                break;
            case "AsArray":
                _ = node.AsArray;
                break;
            default:
                _ = node.AsObject;
                break;
        }
    }
}

/*
 * Pins how PBXObject gets its identifier and how the typed PBXDictionary filters, orders and
 * extends its entries. The tests build untyped dictionaries with Entry, wrap them in a typed
 * dictionary over a nested element class, and compare keys in sequence, so insertion order is part
 * of what they check.
 */
using Vantor.Base.Utils.Core;

namespace Tools.Tests;

public class PBXTests
{
    /// <summary>
    /// The class name matters: nothing else in it supplies the isa text that the tests expect, so
    /// renaming it would break both the filtering and the isa of a new object. The public
    /// constructor serves new objects, and Create wraps an entry that already has an identifier and
    /// data.
    /// </summary>
    private sealed class PBXFileReference : PBXObject, IPBXObjectFactory<PBXFileReference>
    {
        public PBXFileReference()
        {
        }

        private PBXFileReference(string guid, PBXDictionary data)
            : base(guid, data)
        {
        }

        public static PBXFileReference Create(string guid, PBXDictionary data) => new(guid, data);
    }

    private static PBXDictionary Entry(string isa) => new() { ["isa"] = isa, ["path"] = isa + ".m" };

    [Fact]
    public void Identifiers_are_24_capital_hex_digits_and_differ_each_time()
    {
        var ids = Enumerable.Range(0, 200).Select(_ => new PBXObject().guid).ToArray();

        Assert.All(ids, id => Assert.Matches("^[0-9A-F]{24}$", id));
        Assert.Equal(ids.Length, ids.Distinct().Count());
    }

    [Fact]
    public void Identifier_is_made_once_and_kept()
    {
        // An object given an empty identifier must still report one stable value, while a given
        // 24-digit identifier comes back unchanged.
        var item = new PBXObject(string.Empty, new PBXDictionary());

        Assert.Equal(item.guid, item.guid);
        Assert.Equal("0123456789ABCDEF01234567", new PBXObject("0123456789ABCDEF01234567", new PBXDictionary()).guid);
    }

    [Fact]
    public void Typed_dictionary_keeps_only_entries_of_its_kind_in_order()
    {
        var fileA = Entry("PBXFileReference");
        // B1 and B5 alone pass the filter. B2 has another isa, B3 is a string, B4 has no isa, B6
        // holds a list where text is needed, and B7 differs in case.
        var all = new PBXDictionary
        {
            ["B1"] = fileA,
            ["B2"] = Entry("PBXBuildFile"),
            ["B3"] = "not an object",
            ["B4"] = new PBXDictionary { ["path"] = "no isa" },
            ["B5"] = Entry("PBXFileReference"),
            ["B6"] = new PBXDictionary { ["isa"] = new PBXList("PBXFileReference") },
            ["B7"] = Entry("pbxfilereference"),
        };

        var files = new PBXDictionary<PBXFileReference>(all);

        Assert.Equal(["B1", "B5"], files.Keys);
        Assert.Equal("B1", files["B1"].guid);
        // The typed object holds the same dictionary instance, not a copy, so a change made
        // through one is seen through the other.
        Assert.Same(fileA, files["B1"].Data);
    }

    [Fact]
    public void Add_uses_the_identifier_and_refuses_one_already_present()
    {
        var files = new PBXDictionary<PBXFileReference>();
        var file = new PBXFileReference();

        files.Add(file);

        Assert.Same(file, files[file.guid]);
        Assert.Equal("PBXFileReference", file.Data["isa"]);
        // The key comes from the object's own guid, so adding the same object twice is a clash and
        // the count stays at one.
        Assert.Throws<ArgumentException>(() => files.Add(file));
        Assert.Single(files);
    }

    [Fact]
    public void Append_adds_in_order_and_on_a_clash_adds_nothing()
    {
        var target = new PBXDictionary<PBXFileReference>(new PBXDictionary { ["A"] = Entry("PBXFileReference") });
        var more = new PBXDictionary<PBXFileReference>(
            new PBXDictionary { ["C"] = Entry("PBXFileReference"), ["B"] = Entry("PBXFileReference") });

        target.Append(more);
        Assert.Equal(["A", "C", "B"], target.Keys);

        // D is new and stands before the clashing B. An Append that added entries while still
        // checking would leave D behind, so the keys must still read A, C, B afterwards.
        var clashing = new PBXDictionary<PBXFileReference>(
            new PBXDictionary { ["D"] = Entry("PBXFileReference"), ["B"] = Entry("PBXFileReference") });
        Assert.Throws<ArgumentException>(() => target.Append(clashing));
        Assert.Equal(["A", "C", "B"], target.Keys);
    }

    [Fact]
    public void List_starts_with_newlines_on_and_its_first_value()
    {
        var list = new PBXList("a.m");

        Assert.True(list.internalNewlines);
        Assert.True(new PBXList().internalNewlines);
        Assert.Equal(["a.m"], list);
    }
}

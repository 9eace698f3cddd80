using Vantor.Base.Utils.Core;

namespace Tools.Tests;

public class PBXTests
{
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
    public void IdentifiersAre24CapitalHexDigitsAndDifferEachTime()
    {
        var ids = Enumerable.Range(0, 200).Select(_ => new PBXObject().guid).ToArray();

        Assert.All(ids, id => Assert.Matches("^[0-9A-F]{24}$", id));
        Assert.Equal(ids.Length, ids.Distinct().Count());
    }

    [Fact]
    public void IdentifierIsMadeOnceAndKept()
    {
        var item = new PBXObject(string.Empty, new PBXDictionary());

        Assert.Equal(item.guid, item.guid);
        Assert.Equal("0123456789ABCDEF01234567", new PBXObject("0123456789ABCDEF01234567", new PBXDictionary()).guid);
    }

    [Fact]
    public void TypedDictionaryKeepsOnlyEntriesOfItsKindInOrder()
    {
        var fileA = Entry("PBXFileReference");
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
        Assert.Same(fileA, files["B1"].Data);
    }

    [Fact]
    public void AddUsesTheIdentifierAndRefusesOneAlreadyPresent()
    {
        var files = new PBXDictionary<PBXFileReference>();
        var file = new PBXFileReference();

        files.Add(file);

        Assert.Same(file, files[file.guid]);
        Assert.Equal("PBXFileReference", file.Data["isa"]);
        Assert.Throws<ArgumentException>(() => files.Add(file));
        Assert.Single(files);
    }

    [Fact]
    public void AppendAddsInOrderAndOnAClashAddsNothing()
    {
        var target = new PBXDictionary<PBXFileReference>(new PBXDictionary { ["A"] = Entry("PBXFileReference") });
        var more = new PBXDictionary<PBXFileReference>(
            new PBXDictionary { ["C"] = Entry("PBXFileReference"), ["B"] = Entry("PBXFileReference") });

        target.Append(more);
        Assert.Equal(["A", "C", "B"], target.Keys);

        var clashing = new PBXDictionary<PBXFileReference>(
            new PBXDictionary { ["D"] = Entry("PBXFileReference"), ["B"] = Entry("PBXFileReference") });
        Assert.Throws<ArgumentException>(() => target.Append(clashing));
        Assert.Equal(["A", "C", "B"], target.Keys);
    }

    [Fact]
    public void ListStartsWithNewlinesOnAndItsFirstValue()
    {
        var list = new PBXList("a.m");

        Assert.True(list.internalNewlines);
        Assert.True(new PBXList().internalNewlines);
        Assert.Equal(["a.m"], list);
    }
}

/*
 * Checks the archive writer whose output must depend only on the entries' names and contents. The
 * main test writes the same entries in two orders, compares the bytes and then reads the archive
 * back with the standard ZipArchive. The others pass names or duplicates that must be refused.
 */
using System.IO.Compression;
using System.Text;
using Velmora.ContentBuilder.Bundles;

namespace Velmora.ContentBuilder.Tests.Bundles;

public class DeterministicZipTests
{
    /// <summary>
    /// Deliberately unsorted, with one long repetitive entry to show compression and one empty
    /// entry as an edge case.
    /// </summary>
    private static readonly KeyValuePair<string, byte[]>[] Entries =
    {
        new("b/text.json", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("{\"a\": 1}\n", 200)))),
        new("a.bin", new byte[] { 1, 2, 3 }),
        new("b.json", Array.Empty<byte>()),
    };

    [Fact]
    public void Archive_IsReadableSortedTimestampedAndIndependentOfInputOrder()
    {
        var bytes = DeterministicZip.Write(Entries);
        Assert.Equal(bytes, DeterministicZip.Write(Entries.Reverse()));

        using var zip = new ZipArchive(new MemoryStream(bytes));
        // Ordinal order puts "b.json" before "b/text.json", because '.' comes just before '/' in
        // ASCII.
        Assert.Equal(new[] { "a.bin", "b.json", "b/text.json" }, zip.Entries.Select(e => e.FullName));
        foreach (var e in zip.Entries)
        {
            // A fixed time stamp keeps the time of the build out of the bytes. Only the date and
            // time are compared, without the offset.
            Assert.Equal(new DateTime(2020, 1, 1), e.LastWriteTime.DateTime);
            using var s = e.Open();
            var ms = new MemoryStream();
            s.CopyTo(ms);
            Assert.Equal(Entries.Single(x => x.Key == e.FullName).Value, ms.ToArray());
        }
        Assert.True(zip.GetEntry("b/text.json")!.CompressedLength < zip.GetEntry("b/text.json")!.Length);
    }

    [Theory]
    [InlineData("../evil")]
    [InlineData("/abs")]
    [InlineData("a\\b")]
    [InlineData("a//b")]
    public void Write_RejectsUnsafeEntryNames(string name)
    {
        // The cases cover climbing out of the folder, an absolute path, a backslash and an empty
        // segment.
        Assert.Throws<ArgumentException>(() => DeterministicZip.Write(new[] { new KeyValuePair<string, byte[]>(name, new byte[1]) }));
    }

    [Fact]
    public void Write_RejectsDuplicateEntries()
    {
        Assert.Throws<ArgumentException>(() => DeterministicZip.Write(new[] { Entries[1], Entries[1] }));
    }
}

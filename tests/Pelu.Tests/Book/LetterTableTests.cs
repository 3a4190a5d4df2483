/*
 * Checks how LetterTable.Parse turns JSON text into the flipper's letter entries. A table that
 * cannot be read as a list gives an empty one, while a bad entry inside a good list stays as a
 * blank, because the index of an entry is its page ID. Both cases warn through the log, which the
 * tests capture and count.
 */
using Pelu.Book;
using Platform;
using Xunit;

namespace Pelu.Tests.Book;

public sealed class LetterTableTests
{
    [Fact]
    public void Entries_keep_their_order_and_every_field()
    {
        PageFlipper.letterInfo[] t = LetterTable.Parse("""
            [ { "name": "A - Apple", "pageNameLetter": "A", "objectName": "Apple", "voiceAudioName": "A", "sfxAudioName": "Apple" },
              { "name": "Č - Čiužinys", "pageNameLetter": "CH", "objectName": "Mattress", "voiceAudioName": "CH", "sfxAudioName": "Pop" } ]
            """, "t");
        Assert.Equal(["A", "CH"], t.Select(e => e.pageNameLetter));
        Assert.Equal("Mattress", t[1].objectName);
        Assert.Equal("Č - Čiužinys", t[1].name);
        Assert.Equal("Pop", t[1].sfxAudioName);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"a\": 1}")]
    [InlineData("null")]
    public void A_malformed_table_gives_no_pages_and_one_warning(string json)
    {
        using LogCapture log = Log.Capture();
        // Broken syntax, an object in place of the list and a bare null end alike, without an
        // exception.
        Assert.Empty(LetterTable.Parse(json, "bad"));
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void An_entry_without_its_letter_keeps_its_slot_with_a_warning()
    {
        using LogCapture log = Log.Capture();
        // The first entry lacks its letter, the second is null and the third has a null object
        // name. Each gives one warning, however many fields are missing, and null text becomes
        // empty.
        PageFlipper.letterInfo[] t = LetterTable.Parse("""[ { "name": "x" }, null, { "pageNameLetter": "C", "objectName": null, "voiceAudioName": "C", "sfxAudioName": "Cat" }, { "pageNameLetter": "D", "objectName": "Dog", "voiceAudioName": "D", "sfxAudioName": "Dog" } ]""", "t");
        // Later letters keep their page IDs, so a contents cell still opens its own letter.
        Assert.Equal(["", "", "C", "D"], t.Select(e => e.pageNameLetter));
        Assert.Equal("", t[2].objectName);
        Assert.Equal("Dog", t[3].objectName);
        Assert.Equal(3, log.Warnings.Count());
    }
}

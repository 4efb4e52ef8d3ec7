using Octoblock.Platform.Hosts;

namespace Octoblock.Tests.Platform;

public class FontLettersTests
{
    [Theory]
    // the first text, a later text, whether the atlas of the first already draws the later
    [InlineData("Octoblock", "Octoblock", true)]
    [InlineData("Octoblock", "block", true)]
    [InlineData("Octoblock", "Loading", false)]
    [InlineData("Octoblock", "Octoblock!", false)]
    [InlineData("Octoblock", "Oct ob?", true)]
    [InlineData("Octoblock", "Octo\nblock", true)]
    [InlineData("Octoblock", "Octoblock\u00e9\u2026", true)]
    [InlineData("~", "~ ", true)]
    [InlineData("", "a", false)]
    [InlineData("Score 0", "Score 10", false)]
    [InlineData("Combo 2", "Combo \u00d72", false)] // the multiplication sign is a letter of the atlas, not a '?'
    [InlineData("Combo \u00d73", "\u00d7 3", true)]
    public void A_later_text_needs_the_whole_set_only_for_a_printable_letter_the_first_lacked(string first, string later, bool covered) =>
        Assert.Equal(covered, FontLetters.Of(first).Covers(later));

    [Fact]
    public void The_letters_loaded_are_the_texts_own_once_each_with_the_space_and_the_fallback()
    {
        Assert.Equal(new[] { ' ', '?', 'O', 'c', 't', 'o', 'b', 'l', 'k' }, FontLetters.Of("Octoblock").Codepoints!.Select(c => (char)c));
        Assert.Equal(new[] { ' ', '?', 'C', '\u00d7', '2' }, FontLetters.Of("C\u00d72").Codepoints!.Select(c => (char)c));
        // The whole set is every printable ASCII letter and the multiplication sign.
        var all = FontLetters.All.Codepoints!;
        Assert.Equal(Enumerable.Range(' ', '~' - ' ' + 1).Append('\u00d7'), all);
        Assert.True(FontLetters.All.Covers("any text at all: 0123 {|}~ \u00d7"));
    }
}

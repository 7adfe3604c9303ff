/*
 * Feeds malformed markup to the colour and rich-text parsers and checks that they return a result
 * instead of throwing, with a broken tag left as literal text.
 */
using Vornak.Engine.Gui;
using Vornak.Engine.Rendering;

namespace Vornak.Engine.Tests.Gui;

/// <summary>Chat lines and player names come from other players: the parsers answer any string.</summary>
public class OutsideTextTests
{
    public static TheoryData<string> Hostile => new()
    {
        "\"", "'", "\"'\"", " \" ", "#", "##", "#\"", "<", "<>", "<<>>", "<color=>", "<color=\">x", "<color='>x</color>",
        "<color=#>", "<color=#\"\">", "</color></color>", "<color=red><color=red>", "\0", "\uFFFF<\uD800>", new string('<', 5000),
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Any_text_gives_a_result_or_a_clean_failure(string text)
    {
        Colors.TryParse(text, out _);
        var spans = RichText.Parse(text, Colors.White);
        // Text that yields no spans passes here, because Assert.All has nothing to check; the rule
        // is that a span which exists carries text.
        Assert.All(spans, s => Assert.False(string.IsNullOrEmpty(s.Text)));
        Assert.NotNull(RichText.Strip(text));
    }

    [Fact]
    public void An_unusable_colour_stays_literal_text_and_good_markup_still_works()
    {
        Assert.False(Colors.TryParse("\"", out _));
        Assert.Equal("<color=\">x", RichText.Strip("<color=\">x"));
        // Quotes around a colour name are accepted, so the tag is consumed, while a lone quote
        // names no colour and its tag stays visible.
        Assert.Equal("ab", RichText.Strip("<color=\"red\">a</color>b"));
        Assert.Empty(RichText.Parse(null, Colors.White));
    }
}
